/*
 * Reads, writes and deletes secrets through the credential functions of advapi32. TryCreate is the
 * way in: it makes one trial read and hands out an instance only if the store answers. Get and
 * that trial read share ReadBytes, which copies the blob into managed memory and frees the native
 * buffer, while Set builds the native structure itself. Get, Set and Delete each leave their
 * outcome in LastProblem, so read it before the next call; DeleteAll leaves it alone.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;
using LaneNinja.Game.Platform;

namespace LaneNinja.Desktop;

/// <summary>
/// Windows' credential store for the signed-in user (what the Credential Manager shows under "Windows
/// Credentials"), one generic credential per secret, named "LaneNinja/" + the secret's name and kept on this
/// machine only. The secret is held as UTF-8 and never leaves the call.
/// </summary>
[SupportedOSPlatform("windows")]
public sealed partial class WindowsCredentialStore : ISecretStore, IKeyringDiagnosis
{
    /// <summary>
    /// Get, Set, Delete and DeleteAll all build on this prefix, so secrets saved under one value
    /// are not found after it changes.
    /// </summary>
    public const string Prefix = "LaneNinja/";

    private const uint TypeGeneric = 1;
    private const uint PersistLocalMachine = 2;
    private const int ErrorNotFound = 1168;
    // The largest blob the store takes (CRED_MAX_CREDENTIAL_BLOB_SIZE).
    private const int MaxBlobBytes = 5 * 512;

    private WindowsCredentialStore()
    {
    }

    /// <summary>The store, or null with the reason when this session has none (a service account, say).</summary>
    public static WindowsCredentialStore? TryCreate(out string? missing)
    {
        missing = null;
        try
        {
            // Reading a name that is not there tells a working store (not found) from a session without one.
            if (ReadBytes(Prefix + "probe", out int error) is not null || error == ErrorNotFound) return new WindowsCredentialStore();
            missing = $"the credential store answered error {error}";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            missing = "the credential store's library is missing";
        }
        return null;
    }

    /// <summary>
    /// Null after a success and also when the credential simply did not exist.
    /// </summary>
    public string? LastProblem { get; private set; }

    /// <summary>
    /// Null means either no such secret or a failed read, and LastProblem tells them apart: error
    /// 1168 leaves it null, while error 5 makes it "error 5".
    /// </summary>
    public string? Get(string name)
    {
        byte[]? bytes = ReadBytes(Prefix + name, out int error);
        LastProblem = bytes is null && error != ErrorNotFound ? $"error {error}" : null;
        if (bytes is null) return null;
        string secret = Encoding.UTF8.GetString(bytes);
        Array.Clear(bytes);
        return secret;
    }

    public unsafe bool Set(string name, string secret)
    {
        byte[] blob = Encoding.UTF8.GetBytes(secret);
        // The limit is 2560 bytes of UTF-8, not characters: 1280 two-byte letters just fit. A
        // longer secret is refused before the write, so an earlier value stays stored.
        if (blob.Length > MaxBlobBytes)
        {
            LastProblem = $"{blob.Length} bytes, more than the {MaxBlobBytes} a credential holds";
            return false;
        }
        // The structure holds raw pointers, so the strings and the blob must stay pinned until
        // CredWriteW returns.
        fixed (char* target = Prefix + name)
        fixed (char* user = "LaneNinja")
        fixed (byte* data = blob)
        {
            var c = new Credential
            {
                Type = TypeGeneric,
                TargetName = target,
                CredentialBlobSize = (uint)blob.Length,
                CredentialBlob = data,
                Persist = PersistLocalMachine,
                UserName = user,
            };
            bool ok = CredWriteW(&c, 0) != 0;
            LastProblem = ok ? null : $"error {Marshal.GetLastPInvokeError()}";
            Array.Clear(blob);
            return ok;
        }
    }

    public void Delete(string name)
    {
        // Deleting a name that is not there counts as done, since the wanted end state already
        // holds.
        int error = CredDeleteW(Prefix + name, TypeGeneric, 0) != 0 ? 0 : Marshal.GetLastPInvokeError();
        LastProblem = error is 0 or ErrorNotFound ? null : $"error {error}";
    }

    public unsafe void DeleteAll()
    {
        var targets = new List<string>();
        // Zero covers both a failed call and no match, and either ends the method quietly.
        if (CredEnumerateW(Prefix + "*", 0, out uint count, out Credential** list) == 0) return;
        try
        {
            // Names are copied into managed strings first, because the list's memory is gone after
            // CredFree; the deletes then run on the copies.
            for (uint i = 0; i < count; i++)
                if (list[i]->Type == TypeGeneric && new string(list[i]->TargetName) is { } target && target.StartsWith(Prefix, StringComparison.Ordinal))
                    targets.Add(target);
        }
        finally
        {
            CredFree(list);
        }
        foreach (string target in targets) CredDeleteW(target, TypeGeneric, 0);
    }

    /// <summary>
    /// Returns null only when the read fails, with the reason in error; a credential with an empty
    /// blob gives an empty array.
    /// </summary>
    private static unsafe byte[]? ReadBytes(string target, out int error)
    {
        error = 0;
        if (CredReadW(target, TypeGeneric, 0, out Credential* c) == 0)
        {
            error = Marshal.GetLastPInvokeError();
            return null;
        }
        try
        {
            return new ReadOnlySpan<byte>(c->CredentialBlob, (int)c->CredentialBlobSize).ToArray();
        }
        finally
        {
            CredFree(c);
        }
    }

    /// <summary>CREDENTIALW, laid out as on 64-bit Windows (FILETIME as its two halves).</summary>
    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct Credential
    {
        /// <summary>
        /// Field order and types must match the native structure. Sequential layout adds the
        /// padding: CredentialBlobSize sits at offset 32 and the pointer after it at 40.
        /// </summary>
        public uint Flags;
        public uint Type;
        public char* TargetName;
        public char* Comment;
        public uint LastWrittenLow;
        public uint LastWrittenHigh;
        public uint CredentialBlobSize;
        public byte* CredentialBlob;
        public uint Persist;
        public uint AttributeCount;
        public void* Attributes;
        public char* TargetAlias;
        public char* UserName;
    }

    /// <summary>
    /// SetLastError makes the marshaller save the Windows error code, which GetLastPInvokeError
    /// reads afterwards.
    /// </summary>
    [LibraryImport("advapi32.dll", SetLastError = true)]
    private static unsafe partial int CredWriteW(Credential* credential, uint flags);

    [LibraryImport("advapi32.dll", StringMarshalling = StringMarshalling.Utf16, SetLastError = true)]
    private static unsafe partial int CredReadW(string target, uint type, uint flags, out Credential* credential);

    [LibraryImport("advapi32.dll", StringMarshalling = StringMarshalling.Utf16, SetLastError = true)]
    private static partial int CredDeleteW(string target, uint type, uint flags);

    [LibraryImport("advapi32.dll", StringMarshalling = StringMarshalling.Utf16, SetLastError = true)]
    private static unsafe partial int CredEnumerateW(string filter, uint flags, out uint count, out Credential** credentials);

    [LibraryImport("advapi32.dll")]
    private static unsafe partial void CredFree(void* buffer);
}
