using System.Runtime.InteropServices;

namespace Gloam.Desktop.Devices;

/// <summary>
/// Runs a native call with the process's error output sent to /dev/null, for libraries that print pages
/// of their own diagnostics (the sound library without a sound card). Linux only; elsewhere, or when the
/// descriptors cannot be switched, the call simply runs as it is.
/// </summary>
internal static partial class QuietNative
{
    private const int StdErr = 2;
    private const int WriteOnly = 1;

    public static void Run(Action call, bool quiet)
    {
        if (!quiet || !OperatingSystem.IsLinux())
        {
            call();
            return;
        }
        int saved = -1, devNull = -1;
        try
        {
            saved = Dup(StdErr);
            devNull = Open("/dev/null", WriteOnly);
            if (saved >= 0 && devNull >= 0) Dup2(devNull, StdErr);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            saved = -1;
        }
        try
        {
            call();
        }
        finally
        {
            if (saved >= 0)
            {
                Dup2(saved, StdErr);
                Close(saved);
            }
            if (devNull >= 0) Close(devNull);
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")] private static partial int Dup(int fd);
    [LibraryImport("libc", EntryPoint = "dup2")] private static partial int Dup2(int oldFd, int newFd);
    [LibraryImport("libc", EntryPoint = "close")] private static partial int Close(int fd);
    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)] private static partial int Open(string path, int flags);
}
