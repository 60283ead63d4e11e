namespace Engine.Testing;

public static class TestDirectories
{
    /// <summary>A directory this process cannot create files in: a fresh one made read-only, or, for root
    /// (whom file modes do not stop), one of the kernel's.</summary>
    public static string Unwritable()
    {
        var dir = Directory.CreateTempSubdirectory("mirelo-ro").FullName;
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try { File.WriteAllText(Path.Combine(dir, "probe"), ""); }
        catch (UnauthorizedAccessException) { return dir; }
        Directory.Delete(dir, true);
        return "/proc/1";
    }
}
