using LaneNinja.Engine;
using LaneNinja.Wire;

namespace LaneNinja.Game.Account;

/// <summary>Decodes the backend's encoded blocks with the key shared with it (a setting).</summary>
public static class EncDec
{
    private sealed class Shared
    {
        public string encryptionKey = "";
    }

#pragma warning disable IDE1006 // the name the account layer uses
    public static string encryptionKey
    {
        get => PerRuntime<Shared>.Value.encryptionKey;
        set => PerRuntime<Shared>.Value.encryptionKey = value ?? "";
    }
#pragma warning restore IDE1006

    /// <summary>The salt: the sum of the key's UTF-16 code units, worked out afresh each time.</summary>
    public static int SaltKey() => EncodedBlock.Salt(encryptionKey);

    /// <summary>Decodes one block.</summary>
    /// <exception cref="FormatException">"Message Decryption Exception", for any token that is not a 32-bit decimal.</exception>
    public static string Decrypt(string str)
    {
        if (str is null) throw new FormatException(EncodedBlock.DecodeErrorMessage);
        return EncodedBlock.Decode(str, encryptionKey);
    }
}
