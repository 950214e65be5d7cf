namespace Vorlenta.Server.Settings;

/// <summary>A setting the server cannot start with; the message is one line that names it.</summary>
public sealed class InvalidSettingException(string message, Exception? inner = null) : Exception(message, inner);
