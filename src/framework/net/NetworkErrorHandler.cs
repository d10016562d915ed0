namespace ORC.Network;

/// <summary>Failure report of the discovery: the sender, a fixed text and the exception, if any.</summary>
public delegate void NetworkErrorHandler(object theSender, string theError, Exception? theException);
