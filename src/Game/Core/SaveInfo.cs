namespace Bulwark.Game.Core;

/// <summary>
/// Which save file a component uses and how it is encrypted. Configured in scene data on every component
/// that reads or writes a record; components sharing a record carry identical values.
/// </summary>
public class SaveInfo
{
    /// <summary>Text whose UTF-8 bytes are the AES initialisation vector (16 bytes).</summary>
    public string initializationVector = "";
    /// <summary>Text whose UTF-8 bytes are the AES-256 key (32 bytes).</summary>
    public string key = "";
    /// <summary>File name relative to the persistent data directory.</summary>
    public string pathName = "";
}
