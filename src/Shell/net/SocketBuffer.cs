using System.Buffers.Binary;

namespace Vorn.Shell.Net;

/// <summary>
/// Reassembles a stream of messages framed by a head of H bytes (H ≥ 4) whose first 4 bytes hold the body
/// length as a signed 32-bit little-endian integer; the other head bytes are carried along unread. Each message
/// is delivered whole, head and body together, as a new array. No connection of the shell feeds it; it is kept
/// for scripts and tools that speak this framing. One thread feeds it.
/// </summary>
public sealed class SocketBuffer
{
    /// <summary>Largest body accepted unless the constructor says otherwise: 1 MiB.</summary>
    // The head allows bodies of up to 2 GiB; a peer must not make the client allocate that from four bytes.
    public const int DefaultMaxBodyLength = 1 << 20;

    private readonly byte[] headByte;
    private readonly byte headLength;
    private byte[]? allRecvData;
    private int curRecvLength;
    private int allDataLength;
    private readonly CallBackRecvOver? recvMsgCB;
    private readonly int _maxBodyLength;

    /// <summary>A reassembler for heads of <paramref name="tmpHeadLength"/> bytes delivering to <paramref name="cb"/>.</summary>
    /// <param name="tmpHeadLength">Head size H; at least 4.</param>
    /// <param name="cb">Receives each whole message; null drops them.</param>
    /// <param name="maxBodyLength">Largest body length a head may announce.</param>
    public SocketBuffer(byte tmpHeadLength, CallBackRecvOver? cb, int maxBodyLength = DefaultMaxBodyLength)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(tmpHeadLength, (byte)4);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBodyLength);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxBodyLength, Array.MaxLength - byte.MaxValue);
        headLength = tmpHeadLength;
        headByte = new byte[tmpHeadLength];
        recvMsgCB = cb;
        _maxBodyLength = maxBodyLength;
    }

    /// <summary>
    /// Feeds the first <paramref name="realLength"/> bytes of <paramref name="recvByte"/>; every message they
    /// complete is delivered, in stream order, before this returns.
    /// </summary>
    /// <exception cref="InvalidDataException">
    /// A head announced a negative body length or one above the limit. Messages completed before it were
    /// delivered; the rest of the input and the bad head are dropped and the next byte fed starts a new head,
    /// but the stream's framing is lost, so its owner should drop the connection.
    /// </exception>
    public void RecvByte(byte[] recvByte, int realLength)
    {
        ArgumentNullException.ThrowIfNull(recvByte);
        ArgumentOutOfRangeException.ThrowIfNegative(realLength);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(realLength, recvByte.Length);

        int offset = 0;
        while (offset < realLength)
        {
            if (curRecvLength < headLength)
            {
                int headPart = Math.Min(headLength - curRecvLength, realLength - offset);
                Buffer.BlockCopy(recvByte, offset, headByte, curRecvLength, headPart);
                curRecvLength += headPart;
                offset += headPart;
                if (curRecvLength < headLength)
                    return;
                BeginMessage();
            }
            else
            {
                int bodyPart = Math.Min(allDataLength - curRecvLength, realLength - offset);
                Buffer.BlockCopy(recvByte, offset, allRecvData!, curRecvLength, bodyPart);
                curRecvLength += bodyPart;
                offset += bodyPart;
            }
            if (curRecvLength == allDataLength)
                Deliver();
        }
    }

    // The head is complete: size the message from it and copy the head into the message's start.
    private void BeginMessage()
    {
        int bodyLength = BinaryPrimitives.ReadInt32LittleEndian(headByte);
        if (bodyLength < 0 || bodyLength > _maxBodyLength)
        {
            curRecvLength = 0;
            throw new InvalidDataException(
                $"Message head announces a body of {bodyLength} bytes; accepted are 0 to {_maxBodyLength}.");
        }
        allDataLength = headLength + bodyLength;
        allRecvData = new byte[allDataLength];
        Buffer.BlockCopy(headByte, 0, allRecvData, 0, headLength);
    }

    private void Deliver()
    {
        byte[] message = allRecvData!;
        // Reset first, so a callback that fails leaves the reassembler ready for the next message.
        allRecvData = null;
        curRecvLength = 0;
        allDataLength = 0;
        recvMsgCB?.Invoke(message);
    }
}
