using System.Runtime.InteropServices;
using System.Text;

namespace Kestrune.Desktop;

/// <summary>
/// Whether something listens on a Linux local socket, asked of the C library directly: the
/// display check runs before the window opens, where the socket library's first use is felt.
/// </summary>
internal static class UnixSocket
{
    private const int afUnix = 1;
    private const int sockStream = 1;
    private const int sockNonBlock = 0x800;
    private const int sockCloseOnExec = 0x80000;
    private const int tryAgain = 11;
    private const int inProgress = 115;
    private const int pathCapacity = 108;

    /// <summary>
    /// True when a connect to the socket at that path (a leading NUL names Linux's abstract
    /// namespace) is taken or queued; false when it is refused or missing; null when the C library
    /// cannot be asked.
    /// </summary>
    public static bool? Answers(string path)
    {
        byte[] name = Encoding.UTF8.GetBytes(path);
        // An abstract name is its bytes exactly; a file name ends with a NUL within the field.
        bool isAbstract = name.Length > 0 && name[0] == 0;
        if (name.Length + (isAbstract ? 0 : 1) > pathCapacity)
            return false;
        var address = new byte[2 + pathCapacity];
        BitConverter.TryWriteBytes(address, (ushort)afUnix);
        name.CopyTo(address, 2);
        int length = 2 + name.Length + (isAbstract ? 0 : 1);
        try
        {
            int fd = socket(afUnix, sockStream | sockNonBlock | sockCloseOnExec, 0);
            if (fd < 0)
                return null;
            int result = connect(fd, address, length);
            int error = result == 0 ? 0 : Marshal.GetLastPInvokeError();
            close(fd);
            return result == 0 || error == tryAgain || error == inProgress;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int socket(int domain, int type, int protocol);

    [DllImport("libc", SetLastError = true)]
    private static extern int connect(int fd, byte[] address, int length);

    [DllImport("libc")]
    private static extern int close(int fd);
}
