using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace LaneNinja.Desktop;

/// <summary>
/// laneninja:// links on macOS. The system does not start the game with the link on its command line: it sends the
/// running application a "get URL" Apple event (class and id 'GURL', the address as its direct object), also to an
/// application it starts for the link, and the window library has no handler for it. This installs one through the
/// Objective-C runtime: a small class of our own, one method of which the Apple event manager calls with the event.
/// It must be in place before the window opens: the event that launched the game is dispatched as the application
/// finishes launching, which the window library has it do as it opens the window. The event arrives on the main thread,
/// inside the window library's event polling; the link is passed on from there as untrusted text.
/// </summary>
[SupportedOSPlatform("macos")]
public static unsafe partial class MacLinkEvents
{
    private const string ObjC = "/usr/lib/libobjc.A.dylib";
    private const string Foundation = "/System/Library/Frameworks/Foundation.framework/Foundation";

    // Four-character codes, as the Apple event headers define them (big-endian characters in a 32-bit integer).
    private const uint InternetEventClass = 0x4755524C; // 'GURL', kInternetEventClass
    private const uint GetUrlEventId = 0x4755524C; // 'GURL', kAEGetURL
    private const uint DirectObject = 0x2D2D2D2D; // '----', keyDirectObject

    private const string HandlerClass = "LaneNinjaLinkEventHandler";
    private const string HandlerSelector = "handleGetURLEvent:withReplyEvent:";
    private const string LaunchSelector = "applicationWillFinishLaunching:";
    private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";
    private const uint Utf8Encoding = 0x08000100; // kCFStringEncodingUTF8

    private static readonly object Gate = new();
    private static volatile Action<string>? target;
    private static IntPtr handler;

    /// <summary>
    /// From now on each link the system opens with the game goes to <paramref name="received"/> (on the main thread;
    /// the text is as the sender wrote it). False, with the reason, when the handler could not be installed.
    /// </summary>
    public static bool Install(Action<string> received, out string? problem)
    {
        problem = null;
        lock (Gate)
        {
            target = received;
            if (handler != IntPtr.Zero) return true;
            try
            {
                // The Apple event classes live in Foundation, which nothing may have loaded yet.
                NativeLibrary.Load(Foundation);
                IntPtr cls = objc_getClass(HandlerClass);
                if (cls == IntPtr.Zero)
                {
                    cls = objc_allocateClassPair(objc_getClass("NSObject"), HandlerClass, 0);
                    if (cls == IntPtr.Zero) return Failed("the handler's class could not be made", out problem);
                    // - (void)handleGetURLEvent:(NSAppleEventDescriptor *)event withReplyEvent:(NSAppleEventDescriptor *)reply
                    delegate* unmanaged<IntPtr, IntPtr, IntPtr, IntPtr, void> onLink = &HandleGetUrl;
                    // - (void)applicationWillFinishLaunching:(NSNotification *)notification
                    delegate* unmanaged<IntPtr, IntPtr, IntPtr, void> onLaunch = &WillFinishLaunching;
                    if (!class_addMethod(cls, sel_registerName(HandlerSelector), (IntPtr)onLink, "v@:@@")
                        || !class_addMethod(cls, sel_registerName(LaunchSelector), (IntPtr)onLaunch, "v@:@"))
                        return Failed("the handler's methods could not be added", out problem);
                    objc_registerClassPair(cls);
                }
                // Never released: neither the Apple event manager nor the notification centre keeps it alive.
                IntPtr instance = Send(Send(cls, sel_registerName("alloc")), sel_registerName("init"));
                if (instance == IntPtr.Zero || !SetHandler(instance)) return Failed("the Apple event manager cannot be reached", out problem);
                handler = instance;
                // AppKit installs its default handlers as the application starts to finish launching, and may
                // replace the one just set. Apple's guide installs handlers when the application will finish
                // launching: by then AppKit's are in place and the launch's own events are not yet dispatched. The
                // window library owns the application's delegate, so its notification is what tells us.
                IntPtr center = Send(objc_getClass("NSNotificationCenter"), sel_registerName("defaultCenter"));
                IntPtr name = CFStringCreateWithCString(IntPtr.Zero, "NSApplicationWillFinishLaunchingNotification", Utf8Encoding);
                if (center == IntPtr.Zero || name == IntPtr.Zero)
                    return Failed("the notification centre cannot be reached: a link that starts the game may be missed", out problem);
                AddObserver(center, sel_registerName("addObserver:selector:name:object:"), instance, sel_registerName(LaunchSelector), name, IntPtr.Zero);
                CFRelease(name);
                return true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return Failed(e.Message, out problem);
            }
        }
    }

    /// <summary>Links that come after this reach nobody (the handler stays, as the system keeps it).</summary>
    public static void Stop(Action<string> received)
    {
        lock (Gate)
        {
            if (target == received) target = null;
        }
    }

    private static bool Failed(string why, out string? problem)
    {
        problem = why;
        return false;
    }

    /// <summary>Makes <paramref name="instance"/> the handler of get-URL events; false when the manager cannot be reached.</summary>
    private static bool SetHandler(IntPtr instance)
    {
        IntPtr manager = Send(objc_getClass("NSAppleEventManager"), sel_registerName("sharedAppleEventManager"));
        if (manager == IntPtr.Zero) return false;
        SetEventHandler(manager, sel_registerName("setEventHandler:andSelector:forEventClass:andEventID:"),
            instance, sel_registerName(HandlerSelector), InternetEventClass, GetUrlEventId);
        return true;
    }

    [UnmanagedCallersOnly]
    private static void WillFinishLaunching(IntPtr self, IntPtr selector, IntPtr notification)
    {
        try
        {
            SetHandler(self);
        }
        catch (Exception)
        {
            // The handler set before the window opened may still be in place; nothing better to do here.
        }
    }

    [UnmanagedCallersOnly]
    private static void HandleGetUrl(IntPtr self, IntPtr selector, IntPtr appleEvent, IntPtr reply)
    {
        // Nothing may escape into the Objective-C caller: an exception here would end the game.
        try
        {
            if (target is not { } received || appleEvent == IntPtr.Zero) return;
            IntPtr direct = SendKeyword(appleEvent, sel_registerName("paramDescriptorForKeyword:"), DirectObject);
            IntPtr text = direct == IntPtr.Zero ? IntPtr.Zero : Send(direct, sel_registerName("stringValue"));
            // UTF8String's bytes belong to the string (autoreleased with it): copied out at once.
            IntPtr utf8 = text == IntPtr.Zero ? IntPtr.Zero : Send(text, sel_registerName("UTF8String"));
            if (utf8 == IntPtr.Zero) return;
            string? link = Marshal.PtrToStringUTF8(utf8);
            if (string.IsNullOrEmpty(link) || link.Length > StoreLinkListener.MaxLength) return;
            received(link);
        }
        catch (Exception)
        {
            // A link that cannot be read is dropped, as a malformed one from a second start is.
        }
    }

    [LibraryImport(ObjC, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr objc_getClass(string name);

    [LibraryImport(ObjC, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr sel_registerName(string name);

    [LibraryImport(ObjC, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr objc_allocateClassPair(IntPtr superclass, string name, nuint extraBytes);

    [LibraryImport(ObjC)]
    private static partial void objc_registerClassPair(IntPtr cls);

    [LibraryImport(ObjC, StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.U1)]
    private static partial bool class_addMethod(IntPtr cls, IntPtr selector, IntPtr implementation, string types);

    // objc_msgSend is called through the exact type of each method it reaches: on Apple processors a variadic
    // call passes its arguments where the method does not look for them.
    [LibraryImport(ObjC, EntryPoint = "objc_msgSend")]
    private static partial IntPtr Send(IntPtr receiver, IntPtr selector);

    [LibraryImport(ObjC, EntryPoint = "objc_msgSend")]
    private static partial IntPtr SendKeyword(IntPtr receiver, IntPtr selector, uint keyword);

    [LibraryImport(ObjC, EntryPoint = "objc_msgSend")]
    private static partial void AddObserver(IntPtr receiver, IntPtr selector, IntPtr observer, IntPtr observerSelector, IntPtr name, IntPtr sender);

    [LibraryImport(CoreFoundation, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr CFStringCreateWithCString(IntPtr allocator, string text, uint encoding);

    [LibraryImport(CoreFoundation)]
    private static partial void CFRelease(IntPtr item);

    [LibraryImport(ObjC, EntryPoint = "objc_msgSend")]
    private static partial void SetEventHandler(IntPtr receiver, IntPtr selector, IntPtr handler, IntPtr handlerSelector, uint eventClass, uint eventId);
}
