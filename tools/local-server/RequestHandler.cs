using Google.Protobuf;

namespace Obrinax.LocalServer;

/// <summary>
/// Answers one request id: given the session and the request's payload, returns the answer to send under
/// the same id, or null to answer nothing. A payload that does not decode costs that request only.
/// </summary>
public delegate IMessage? RequestHandler(ServerSession session, ByteString request);
