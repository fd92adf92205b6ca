using System.Security.Cryptography;
using ZstdSharp.Unsafe;

namespace Framework.Inner;

/// <summary>
/// Binary patches between two versions of a file: one zstd frame compressed with the old version as its
/// prefix (zstd's patch-from), long-distance matching on, with a content checksum. Making one holds both
/// versions in memory; applying one holds the old version and streams the result out.
/// </summary>
public static class ZstdPatch
{
    /// <summary>Largest old or new version a patch is made for: both together fit zstd's 128 MiB window.</summary>
    public const long MaxFileBytes = 64L << 20;

    /// <summary>The largest window log a patch uses (128 MiB), and the most a device accepts.</summary>
    public const int MaxWindowLog = 27;

    /// <summary>The compression level patches are made with.</summary>
    public const int Level = 19;

    /// <summary>Makes the patch that turns <paramref name="old"/> into <paramref name="updated"/>.</summary>
    /// <exception cref="ArgumentException">A version is larger than <see cref="MaxFileBytes"/>.</exception>
    /// <exception cref="InvalidOperationException">The compressor failed.</exception>
    public static unsafe byte[] Create(ReadOnlySpan<byte> old, ReadOnlySpan<byte> updated, int level = Level)
    {
        if (old.Length > MaxFileBytes || updated.Length > MaxFileBytes)
        {
            throw new ArgumentException($"patches are made for files of at most {MaxFileBytes} bytes");
        }
        var cctx = Methods.ZSTD_createCCtx();
        try
        {
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_compressionLevel, level));
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, 1));
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_windowLog, WindowLogFor(old.Length + (long)updated.Length)));
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_checksumFlag, 1));
            byte[] output = new byte[(int)Methods.ZSTD_compressBound((nuint)updated.Length)];
            fixed (byte* prefix = old)
            fixed (byte* source = updated)
            fixed (byte* target = output)
            {
                Check(Methods.ZSTD_CCtx_refPrefix(cctx, prefix, (nuint)old.Length));
                nuint written = Methods.ZSTD_compress2(cctx, target, (nuint)output.Length, source, (nuint)updated.Length);
                Check(written);
                return output.AsSpan(0, (int)written).ToArray();
            }
        }
        finally
        {
            Methods.ZSTD_freeCCtx(cctx);
        }
    }

    /// <summary>
    /// Applies <paramref name="patch"/> to <paramref name="old"/>, writing the result to <paramref name="output"/>
    /// and stopping as soon as it would pass <paramref name="expectedSize"/> bytes.
    /// </summary>
    /// <returns>The result's MD5, lower-case hexadecimal.</returns>
    /// <exception cref="DeltaException">The patch is damaged or not for this old version (<see cref="DeltaFailureKind.DamagedDelta"/>), or makes a result of another size (<see cref="DeltaFailureKind.WrongOutputSize"/>).</exception>
    /// <exception cref="IOException">Writing the output failed.</exception>
    public static unsafe string Apply(ReadOnlySpan<byte> old, ReadOnlySpan<byte> patch, Stream output, long expectedSize)
    {
        var dctx = Methods.ZSTD_createDCtx();
#pragma warning disable CA5351 // The launcher's record format checks files by MD5; it is an integrity check, not a signature.
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
#pragma warning restore CA5351
        byte[] buffer = new byte[1 << 17];
        long produced = 0;
        try
        {
            Check(Methods.ZSTD_DCtx_setParameter(dctx, ZSTD_dParameter.ZSTD_d_windowLogMax, MaxWindowLog), damaged: true);
            fixed (byte* prefix = old)
            fixed (byte* source = patch)
            fixed (byte* target = buffer)
            {
                Check(Methods.ZSTD_DCtx_refPrefix(dctx, prefix, (nuint)old.Length), damaged: true);
                var input = new ZSTD_inBuffer_s { src = source, size = (nuint)patch.Length, pos = 0 };
                nuint hint;
                do
                {
                    var outBuffer = new ZSTD_outBuffer_s { dst = target, size = (nuint)buffer.Length, pos = 0 };
                    hint = Methods.ZSTD_decompressStream(dctx, &outBuffer, &input);
                    Check(hint, damaged: true);
                    int n = (int)outBuffer.pos;
                    produced += n;
                    if (produced > expectedSize)
                    {
                        throw new DeltaException(DeltaFailureKind.WrongOutputSize, $"the patch makes more than the {expectedSize} bytes the delta names");
                    }
                    md5.AppendData(buffer, 0, n);
                    output.Write(buffer, 0, n);
                    if (hint == 0 && input.pos < input.size)
                    {
                        throw new DeltaException(DeltaFailureKind.DamagedDelta, "the patch holds bytes after its frame");
                    }
                    if (hint != 0 && n == 0 && input.pos == input.size)
                    {
                        throw new DeltaException(DeltaFailureKind.DamagedDelta, "the patch ends inside its frame");
                    }
                }
                while (hint != 0);
            }
        }
        finally
        {
            Methods.ZSTD_freeDCtx(dctx);
        }
        if (produced != expectedSize)
        {
            throw new DeltaException(DeltaFailureKind.WrongOutputSize, $"the patch makes {produced} bytes, not the {expectedSize} the delta names");
        }
        return Convert.ToHexStringLower(md5.GetHashAndReset());
    }

    // Window just large enough for both versions, so small files need small buffers on devices.
    private static int WindowLogFor(long bytes)
    {
        int log = 20;
        while (log < MaxWindowLog && (1L << log) < bytes)
        {
            log++;
        }
        return log;
    }

    private static void Check(nuint code, bool damaged = false)
    {
        if (Methods.ZSTD_isError(code))
        {
            string message = "zstd: " + Methods.ZSTD_getErrorName(code);
            throw damaged ? new DeltaException(DeltaFailureKind.DamagedDelta, "the patch is damaged or not for this file: " + message) : new InvalidOperationException(message);
        }
    }
}
