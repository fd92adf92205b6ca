/*
 * Gives each test a temporary root with a small content tree, and packs that tree into releases.
 * Tests change files with Write and call Pack again, passing the previous record, to get a chain
 * of releases under the same root. The random content is seeded, so a tree is the same in every
 * run. Dispose deletes the root with everything packed or published beneath it.
 */
using GameShell.Publish.Packing;
using GameShell.Publish.Records;

namespace GameShell.Publish.Tests;

/// <summary>A temp folder with the three content folders and helpers to pack them.</summary>
internal sealed class ContentFixture : IDisposable
{
    public const string Password = "kq204817";

    /// <summary>
    /// The last address ends in a slash and the others do not, so both forms go through packing.
    /// </summary>
    public static readonly ContentHostUrls Hosts = new(
        "http://127.0.0.1:7001/App", "http://127.0.0.1:7002/App", "https://over.example/App", "https://over2.example/App/");

    /// <summary>
    /// Besides ordinary files the tree holds cases that are easily mishandled: an empty file, a
    /// nested folder, .meta files beside the content, and text outside ASCII.
    /// </summary>
    public ContentFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "publish-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        Write("AssetBundle/initial.bramble3d", RandomBytes(70_000, 1));
        Write("AssetBundle/levels/level1.bramble3d", RandomBytes(5_000, 2));
        Write("AssetBundle/levels/level1.bramble3d.meta", "editor side file"u8.ToArray());
        Write("AssetBundle/empty.bin", []);
        Write("HotUpdateDlls/HotUpdate.dll", RandomBytes(20_000, 3));
        Write("HotUpdateDlls/HotUpdate.dll.meta", "x"u8.ToArray());
        Write("TextAB/EN.txt", "Hello\n"u8.ToArray());
        Write("TextAB/ZH.txt", "你好，世界\n"u8.ToArray());
    }

    public string Root { get; }

    public string Content { get; }

    /// <summary>
    /// The path is relative to the content folder. Missing folders are made and an existing file is
    /// replaced, which is how a test changes an archive between two releases.
    /// </summary>
    public void Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Only forms the path under the root and creates nothing. Pack writes a release to the path of
    /// its id, so the same call finds it again.
    /// </summary>
    public string NewFolder(string name) => Path.Combine(Root, name);

    /// <summary>
    /// The id names the output folder and both versions, so it must be a whole number as text: "2"
    /// gives the folder 2, game version 1.0.2 and inner code 2. Without a previous record the
    /// release is packed as a first one.
    /// </summary>
    public PackResult Pack(
        string release, HotUpdateConfig? previous = null, IReadOnlyList<string>? archives = null, long? memoryBudget = null, IPackProgress? progress = null,
        IReadOnlyDictionary<string, string>? previousArchives = null, IReadOnlyList<GameShell.Publish.Deltas.DeltaSource>? deltaSources = null) =>
        new ReleasePacker(new FrameworkArchiveWriter()).Pack(new PackRequest
        {
            DeviceMemoryBudget = memoryBudget ?? PackRequest.DefaultDeviceMemoryBudget,
            PreviousArchiveDigests = previousArchives,
            ContentRoot = Content,
            OutputDirectory = NewFolder(release),
            Password = Password,
            Hosts = Hosts,
            GameVer = "1.0." + release,
            GameVerInnerCode = int.Parse(release, System.Globalization.CultureInfo.InvariantCulture),
            ShopVer = 3,
            Previous = previous,
            Archives = archives,
            DeltaSources = deltaSources ?? [],
        }, progress);

    /// <summary>
    /// The same seed gives the same bytes, and another seed changes the content without changing
    /// its size. Random bytes hardly compress, so archive sizes stay close to the count.
    /// </summary>
    public static byte[] RandomBytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Waits without a time limit. Standard error is appended after standard output, so the text
    /// does not show how the two were interleaved.
    /// </summary>
    public static (int Code, string Output) Run(string file, params string[] args)
    {
        var result = ChildProcess.Run(file, args, timeout: Timeout.InfiniteTimeSpan);
        return (result.ExitCode, result.Stdout + result.Stderr);
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
