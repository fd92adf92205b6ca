namespace Bramble.Android;

/// <summary>"com.brelk.saveimglib.SaveImageActivity": registers a saved picture with the gallery's media index.</summary>
internal static class SaveImageActivityTable
{
    public static void Register(JavaClassRegistry registry, JavaBridge bridge, SdkEmulator emu) => registry.Define(JavaClasses.SaveImageActivity)
        .Constructor([], _ => bridge.MakeObject(JavaClasses.SaveImageActivity))
        .Method("scanFile", "(Ljava/lang/String;Ljava/lang/String;)V", c =>
        {
            emu.ScanFile(c.NotNull(c.String(0), "the file path"), c.String(1));
            return null;
        });
}
