using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;
using LaneNinja.Game.Platform;

namespace LaneNinja.Desktop;

/// <summary>
/// The user's default keychain on macOS, one generic password per secret (service "LaneNinja", the secret's name
/// as the account), through the Security framework: nothing goes through a command line or a file.
/// </summary>
[SupportedOSPlatform("macos")]
public sealed partial class MacKeychainStore : ISecretStore, IKeyringDiagnosis
{
    public const string Service = "LaneNinja";

    private const string Security = "/System/Library/Frameworks/Security.framework/Security";
    private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";
    private const int ItemNotFound = -25300; // errSecItemNotFound

    private MacKeychainStore()
    {
    }

    /// <summary>The store, or null with the reason when the user has no default keychain to reach.</summary>
    public static MacKeychainStore? TryCreate(out string? missing)
    {
        missing = null;
        try
        {
            int status = SecKeychainCopyDefault(out IntPtr keychain);
            if (status == 0)
            {
                CFRelease(keychain);
                return new MacKeychainStore();
            }
            missing = $"the keychain answered {status}";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            missing = "the Security framework is missing";
        }
        return null;
    }

    public string? LastProblem { get; private set; }

    /// <summary>Notes a status the keyring answered; an item that is not there is no problem.</summary>
    private int Noted(int status)
    {
        LastProblem = status is 0 or ItemNotFound ? null : $"the keychain answered {status}";
        return status;
    }

    public unsafe string? Get(string name)
    {
        byte[] service = Encoding.UTF8.GetBytes(Service), account = Encoding.UTF8.GetBytes(name);
        fixed (byte* s = service)
        fixed (byte* a = account)
        {
            uint length = 0;
            IntPtr data = IntPtr.Zero;
            // Only the secret is asked for: no item reference to release.
            if (Noted(SecKeychainFindGenericPassword(IntPtr.Zero, (uint)service.Length, s, (uint)account.Length, a, &length, &data, null)) != 0)
                return null;
            try
            {
                // An empty secret may come without a buffer at all.
                return data == IntPtr.Zero || length == 0 ? "" : Encoding.UTF8.GetString((byte*)data, checked((int)length));
            }
            finally
            {
                if (data != IntPtr.Zero) SecKeychainItemFreeContent(IntPtr.Zero, data);
            }
        }
    }

    public unsafe bool Set(string name, string secret)
    {
        byte[] service = Encoding.UTF8.GetBytes(Service), account = Encoding.UTF8.GetBytes(name), password = Encoding.UTF8.GetBytes(secret);
        try
        {
            fixed (byte* s = service)
            fixed (byte* a = account)
            fixed (byte* p = password)
            {
                // A secret kept before is changed in place, so the keychain's access settings for it stay.
                IntPtr found;
                // Only the item is asked for: no copy of the old secret is made.
                int status = Noted(SecKeychainFindGenericPassword(IntPtr.Zero, (uint)service.Length, s, (uint)account.Length, a, null, null, &found));
                if (status == 0)
                {
                    int changed = Noted(SecKeychainItemModifyAttributesAndData(found, IntPtr.Zero, (uint)password.Length, p));
                    CFRelease(found);
                    return changed == 0;
                }
                IntPtr added = IntPtr.Zero;
                if (Noted(SecKeychainAddGenericPassword(IntPtr.Zero, (uint)service.Length, s, (uint)account.Length, a, (uint)password.Length, p, &added)) != 0)
                    return false;
                if (added != IntPtr.Zero) CFRelease(added);
                return true;
            }
        }
        finally
        {
            Array.Clear(password);
        }
    }

    public unsafe void Delete(string name)
    {
        byte[] service = Encoding.UTF8.GetBytes(Service), account = Encoding.UTF8.GetBytes(name);
        fixed (byte* s = service)
        fixed (byte* a = account)
        {
            IntPtr item;
            if (Noted(SecKeychainFindGenericPassword(IntPtr.Zero, (uint)service.Length, s, (uint)account.Length, a, null, null, &item)) != 0) return;
            Noted(SecKeychainItemDelete(item));
            CFRelease(item);
        }
    }

    public unsafe void DeleteAll()
    {
        byte[] service = Encoding.UTF8.GetBytes(Service);
        fixed (byte* s = service)
        {
            // Without an account name the search takes any of the game's items; each pass removes one. Bounded, in
            // case the keychain refuses to delete.
            for (int i = 0; i < 1000; i++)
            {
                IntPtr item;
                if (SecKeychainFindGenericPassword(IntPtr.Zero, (uint)service.Length, s, 0, null, null, null, &item) != 0) return;
                int deleted = SecKeychainItemDelete(item);
                CFRelease(item);
                if (deleted != 0) return;
            }
        }
    }

    [LibraryImport(Security)]
    private static partial int SecKeychainCopyDefault(out IntPtr keychain);

    [LibraryImport(Security)]
    private static unsafe partial int SecKeychainFindGenericPassword(IntPtr keychains, uint serviceLength, byte* service, uint accountLength, byte* account,
        uint* passwordLength, IntPtr* password, IntPtr* item);

    [LibraryImport(Security)]
    private static unsafe partial int SecKeychainAddGenericPassword(IntPtr keychain, uint serviceLength, byte* service, uint accountLength, byte* account,
        uint passwordLength, byte* password, IntPtr* item);

    [LibraryImport(Security)]
    private static unsafe partial int SecKeychainItemModifyAttributesAndData(IntPtr item, IntPtr attributes, uint length, byte* data);

    [LibraryImport(Security)]
    private static partial int SecKeychainItemDelete(IntPtr item);

    [LibraryImport(Security)]
    private static partial int SecKeychainItemFreeContent(IntPtr attributes, IntPtr data);

    [LibraryImport(CoreFoundation)]
    private static partial void CFRelease(IntPtr item);
}
