namespace ORC.Network;

/// <summary>
/// A packet that frames itself on a connection: a fixed-size header that tells
/// the body size, then the body.
/// </summary>
public interface IPaket
{
    /// <summary>The whole packet, header and body.</summary>
    byte[] ToBytes();

    /// <summary>Fixed header length; the receiver reads exactly this many bytes first.</summary>
    int GetHeaderSize();

    /// <summary>Body length, valid after DecodeHeader.</summary>
    int GetBodySize();

    void DecodeHeader(byte[] theData);

    void DecodeBody(byte[] theData);
}
