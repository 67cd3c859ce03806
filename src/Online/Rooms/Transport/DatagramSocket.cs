using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Duskvane.Online.Rooms.Transport;

/// <summary>
/// A server's UDP socket that moves datagrams in batches: on Linux one system call
/// receives or sends up to <see cref="Batch"/> datagrams (recvmmsg, sendmmsg) and the
/// wait for data takes microseconds (ppoll); elsewhere the plain socket calls do the
/// same one datagram at a time. Addresses are IPv4, packed into one number
/// (<see cref="Key"/>) that the server uses to find a datagram's connection.
/// Not thread-safe: receiving belongs to one thread, sending to whoever holds the
/// caller's send lock.
/// </summary>
internal sealed unsafe class DatagramSocket : IDisposable
{
    public const int Batch = 64;

    /// <summary>Room for a datagram received; a larger one is cut and dropped.</summary>
    public const int ReceiveBytes = 2048;

    private const int MsgDontWait = 0x40;
    private const int MsgTrunc = 0x20;
    private const int EAgain = 11;
    private const int EIntr = 4;
    private const short PollIn = 1;

    private readonly Socket socket;
    private readonly bool native;
    private readonly int fd;

    // Received datagrams: bytes, lengths and source addresses of the last batch.
    private readonly byte[] received = GC.AllocateArray<byte>(Batch * ReceiveBytes, pinned: true);
    private readonly int[] lengths = new int[Batch];
    private readonly ulong[] sources = new ulong[Batch];

    // Datagrams waiting to be sent.
    private readonly byte[] outgoing = GC.AllocateArray<byte>(Batch * Datagram.MaxBytes, pinned: true);
    private readonly int[] outLengths = new int[Batch];
    private readonly ulong[] targets = new ulong[Batch];
    private int outCount;

    private readonly MMsgHdr* receiveHeaders;
    private readonly MMsgHdr* sendHeaders;
    private readonly IoVec* vectors;
    private readonly SockAddrIn* addresses;
    private EndPoint anyEndPoint = new IPEndPoint(IPAddress.Any, 0);

    public DatagramSocket(IPAddress bindAddress, int port)
    {
        socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.ReceiveBufferSize = 4 << 20;
            socket.SendBufferSize = 4 << 20;
        }
        catch (SocketException)
        {
            // The system's own sizes do; they only hold less under a burst.
        }
        if (OperatingSystem.IsWindows())
        {
            // An ICMP "port unreachable" from a gone client would otherwise fail the next receive.
            const int SioUdpConnReset = -1744830452;
            socket.IOControl(SioUdpConnReset, [0, 0, 0, 0], null);
        }
        if (OperatingSystem.IsLinux())
        {
            // Our datagrams never need cutting (at most 1200 bytes): marked so, the kernel
            // skips giving each one a fragment id. "Probe" sets the mark without learning
            // path sizes, so no send ever fails for a smaller path.
            const int IpProtocol = 0, IpMtuDiscover = 10, PmtuDiscoverProbe = 3;
            try
            {
                socket.SetRawSocketOption(IpProtocol, IpMtuDiscover, BitConverter.GetBytes(PmtuDiscoverProbe));
            }
            catch (SocketException)
            {
                // An older kernel: datagrams go unmarked, as elsewhere.
            }
        }
        socket.Bind(new IPEndPoint(bindAddress, port));
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
        native = OperatingSystem.IsLinux() && IntPtr.Size == 8;
        if (native)
        {
            fd = (int)socket.Handle;
            receiveHeaders = (MMsgHdr*)NativeMemory.AllocZeroed((nuint)(Batch * sizeof(MMsgHdr)));
            sendHeaders = (MMsgHdr*)NativeMemory.AllocZeroed((nuint)(Batch * sizeof(MMsgHdr)));
            vectors = (IoVec*)NativeMemory.AllocZeroed((nuint)(2 * Batch * sizeof(IoVec)));
            addresses = (SockAddrIn*)NativeMemory.AllocZeroed((nuint)(2 * Batch * sizeof(SockAddrIn)));
            fixed (byte* rx = received)
            fixed (byte* tx = outgoing)
            {
                for (var i = 0; i < Batch; i++)
                {
                    vectors[i] = new IoVec { Base = rx + i * ReceiveBytes, Length = ReceiveBytes };
                    receiveHeaders[i].Header.Name = &addresses[i];
                    receiveHeaders[i].Header.Vectors = &vectors[i];
                    receiveHeaders[i].Header.VectorCount = 1;
                    vectors[Batch + i] = new IoVec { Base = tx + i * Datagram.MaxBytes };
                    sendHeaders[i].Header.Name = &addresses[Batch + i];
                    sendHeaders[i].Header.NameLength = (uint)sizeof(SockAddrIn);
                    sendHeaders[i].Header.Vectors = &vectors[Batch + i];
                    sendHeaders[i].Header.VectorCount = 1;
                }
            }
            try
            {
                // Proves the calls exist here before the first datagram depends on them.
                _ = Poll(0);
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                native = false;
            }
        }
    }

    public int Port { get; }

    /// <summary>Waits up to <paramref name="microseconds"/> for a datagram; true when one is there.</summary>
    public bool Poll(long microseconds)
    {
        if (!native)
        {
            return socket.Poll((int)Math.Clamp(microseconds == 0 ? 0 : Math.Max(1000, microseconds), 0, int.MaxValue), SelectMode.SelectRead);
        }
        var wait = new TimeSpec { Seconds = microseconds / 1_000_000, Nanoseconds = microseconds % 1_000_000 * 1000 };
        var entry = new PollFd { Fd = fd, Events = PollIn };
        var n = ppoll(&entry, 1, &wait, IntPtr.Zero);
        return n > 0;
    }

    /// <summary>Receives what is waiting, up to a batch, without blocking; returns how many.</summary>
    public int Receive()
    {
        if (!native)
        {
            return ReceiveManaged();
        }
        for (var i = 0; i < Batch; i++)
        {
            receiveHeaders[i].Header.NameLength = (uint)sizeof(SockAddrIn);
            receiveHeaders[i].Header.Flags = 0;
        }
        int n;
        do
        {
            n = recvmmsg(fd, receiveHeaders, Batch, MsgDontWait, IntPtr.Zero);
        }
        while (n < 0 && Marshal.GetLastPInvokeError() == EIntr);
        if (n <= 0)
        {
            return 0;
        }
        for (var i = 0; i < n; i++)
        {
            var truncated = (receiveHeaders[i].Header.Flags & MsgTrunc) != 0 || addresses[i].Family != (ushort)AddressFamily.InterNetwork;
            lengths[i] = truncated ? 0 : (int)receiveHeaders[i].Length;
            sources[i] = Key(addresses[i].Address, BinaryPrimitives.ReverseEndianness(addresses[i].Port));
        }
        return n;
    }

    private int ReceiveManaged()
    {
        var n = 0;
        while (n < Batch && socket.Available > 0)
        {
            try
            {
                var length = socket.ReceiveFrom(received, n * ReceiveBytes, ReceiveBytes, SocketFlags.None, ref anyEndPoint);
                var from = (IPEndPoint)anyEndPoint;
                lengths[n] = length;
                sources[n] = Key(BinaryPrimitives.ReadUInt32LittleEndian(from.Address.GetAddressBytes()), (ushort)from.Port);
                n++;
            }
            catch (SocketException)
            {
                // A cut datagram or an ICMP error for a gone peer: skip it.
            }
        }
        return n;
    }

    /// <summary>Datagram <paramref name="index"/> of the last batch (empty when it was cut or not IPv4).</summary>
    public ReadOnlySpan<byte> Received(int index) => received.AsSpan(index * ReceiveBytes, lengths[index]);

    public ulong Source(int index) => sources[index];

    /// <summary>Room for the next datagram to send to <paramref name="target"/>; <see cref="Commit"/> it with its length.</summary>
    public Span<byte> Next(ulong target)
    {
        if (outCount == Batch)
        {
            SendQueued();
        }
        targets[outCount] = target;
        return outgoing.AsSpan(outCount * Datagram.MaxBytes, Datagram.MaxBytes);
    }

    public void Commit(int length)
    {
        if (length > 0)
        {
            outLengths[outCount++] = length;
        }
    }

    /// <summary>Sends every datagram committed since the last call.</summary>
    public void SendQueued()
    {
        if (outCount == 0)
        {
            return;
        }
        if (!native)
        {
            for (var i = 0; i < outCount; i++)
            {
                try
                {
                    socket.SendTo(outgoing, i * Datagram.MaxBytes, outLengths[i], SocketFlags.None, EndPointOf(targets[i]));
                }
                catch (SocketException)
                {
                    // Lost like any datagram; the reliable stream sends it again.
                }
            }
            outCount = 0;
            return;
        }
        for (var i = 0; i < outCount; i++)
        {
            vectors[Batch + i].Length = (nuint)outLengths[i];
            addresses[Batch + i] = new SockAddrIn
            {
                Family = (ushort)AddressFamily.InterNetwork,
                Port = BinaryPrimitives.ReverseEndianness((ushort)targets[i]),
                Address = (uint)(targets[i] >> 16),
            };
        }
        var sent = 0;
        var stalls = 0;
        while (sent < outCount)
        {
            var n = sendmmsg(fd, sendHeaders + sent, (uint)(outCount - sent), MsgDontWait);
            if (n > 0)
            {
                sent += n;
                continue;
            }
            var error = Marshal.GetLastPInvokeError();
            if (error == EIntr)
            {
                continue;
            }
            if (error == EAgain && stalls++ < 3)
            {
                // The socket's buffer is full: let it drain a moment.
                Thread.Sleep(0);
                continue;
            }
            // Anything else (a peer that cannot be reached): skip that datagram.
            sent++;
        }
        outCount = 0;
    }

    /// <summary>One number for an IPv4 address (as its four bytes read little-endian) and a port.</summary>
    public static ulong Key(uint address, ushort port) => ((ulong)address << 16) | port;

    public static IPEndPoint EndPointOf(ulong key) => new(new IPAddress((long)(uint)(key >> 16)), (ushort)key);

    public static string AddressText(ulong key) => new IPAddress((long)(uint)(key >> 16)).ToString();

    public void Dispose()
    {
        socket.Dispose();
        if (receiveHeaders != null)
        {
            NativeMemory.Free(receiveHeaders);
            NativeMemory.Free(sendHeaders);
            NativeMemory.Free(vectors);
            NativeMemory.Free(addresses);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int recvmmsg(int fd, MMsgHdr* messages, uint count, int flags, IntPtr timeout);

    [DllImport("libc", SetLastError = true)]
    private static extern int sendmmsg(int fd, MMsgHdr* messages, uint count, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int ppoll(PollFd* fds, ulong count, TimeSpec* timeout, IntPtr signals);

    [StructLayout(LayoutKind.Sequential)]
    private struct IoVec
    {
        public byte* Base;
        public nuint Length;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MsgHdr
    {
        public SockAddrIn* Name;
        public uint NameLength;
        public IoVec* Vectors;
        public nuint VectorCount;
        public IntPtr Control;
        public nuint ControlLength;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MMsgHdr
    {
        public MsgHdr Header;
        public uint Length;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct SockAddrIn
    {
        public ushort Family;
        public ushort Port;
        public uint Address;
        public ulong Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Returned;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
