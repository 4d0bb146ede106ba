using System.Runtime.InteropServices;

namespace OutpostZ.Desktop;

/// <summary>What the system says about the file a path reaches, links followed: whether it
/// is a plain file (not a folder, a device, a pipe or a socket), its size, and which file it
/// is (device and file number, the same for every hard link of it).</summary>
public readonly record struct FileFacts(bool Regular, long Size, ulong Device, ulong Inode)
{
    /// <summary>Null when nothing is there or it cannot be asked about.</summary>
    public static FileFacts? Of(string path)
    {
        try
        {
            var buf = new byte[BufferSize];
            if (Statx(AtCurrentDirectory, path, 0, WantType | WantInode | WantSize, buf) != 0)
            {
                return null;
            }

            int mode = BitConverter.ToUInt16(buf, 28);
            long size = BitConverter.ToInt64(buf, 40);
            ulong inode = BitConverter.ToUInt64(buf, 32);
            ulong device = ((ulong)BitConverter.ToUInt32(buf, 136) << 32) | BitConverter.ToUInt32(buf, 140);
            return new FileFacts((mode & TypeMask) == RegularType, size, device, inode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // An older system: plain files are told from folders only, and links are not
            // matched by number.
            var info = new FileInfo(path);
            return info.Exists ? new FileFacts(true, info.Length, 0, 0) : null;
        }
    }

    /// <summary>Whether both paths reach one existing file, through any links, hard ones included.</summary>
    public static bool SameFile(string a, string b) =>
        Of(a) is { Inode: not 0 } fa && Of(b) is { } fb && fa.Device == fb.Device && fa.Inode == fb.Inode;

    // statx(2): one layout on every Linux architecture, unlike stat's.
    private const int AtCurrentDirectory = -100;
    private const uint WantType = 0x1;
    private const uint WantInode = 0x100;
    private const uint WantSize = 0x200;
    private const int BufferSize = 256;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;

    [DllImport("libc.so.6", EntryPoint = "statx")]
    private static extern int Statx(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
