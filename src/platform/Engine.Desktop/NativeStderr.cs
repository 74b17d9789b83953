using System.Runtime.InteropServices;

namespace TimberHaul.Engine.Desktop;

/// <summary>
/// Runs a native call with the process's stderr (fd 2) caught in a temporary file. The sound library prints dozens
/// of lines there when there is no sound device, repeating what the game says in one line; the caller decides
/// whether the caught text is noise (dropped) or news (passed on).
/// </summary>
internal static partial class NativeStderr
{
    public static void Run(Action call, Func<bool> keep)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            call();
            return;
        }
        string path = Path.Combine(Path.GetTempPath(), $"timberhaul-stderr-{Environment.ProcessId}.txt");
        int saved = -1;
        FileStream? sink = null;
        try
        {
            sink = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.ReadWrite, 1, FileOptions.DeleteOnClose);
            Console.Error.Flush();
            saved = Dup(2);
            if (saved < 0 || Dup2((int)sink.SafeFileHandle.DangerousGetHandle(), 2) < 0)
            {
                if (saved >= 0) { Close(saved); saved = -1; }
                call();
                return;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            sink?.Dispose();
            call();
            return;
        }
        try
        {
            call();
        }
        finally
        {
            Dup2(saved, 2);
            Close(saved);
            if (keep())
            {
                sink.Position = 0;
                using var reader = new StreamReader(sink, leaveOpen: true);
                string caught = reader.ReadToEnd();
                if (caught.Length > 0) Console.Error.Write(caught);
            }
            sink.Dispose();
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int fd2);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
