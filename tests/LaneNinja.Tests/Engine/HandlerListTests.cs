/*
 * Checks HandlerList in two ways. The theory plays a script through Run twice, once on a real
 * EventHandler and once on a HandlerList, so the delegate itself supplies the expected log. The
 * fact covers what a script cannot express: a handler that changes the list, and raises it again,
 * while a raise is running. Both record calls through Listener, which writes its name to a shared
 * log.
 */
using LaneNinja.Engine;

namespace LaneNinja.Tests.Engine;

/// <summary>The handler list must behave exactly as the multicast delegate it stands in for.</summary>
public sealed class HandlerListTests
{
    private sealed class Listener
    {
        public Listener(string name, List<string> log, Action<Listener>? during = null)
        {
            Name = name;
            Log = log;
            During = during;
        }

        public string Name { get; }
        public List<string> Log { get; }
        public Action<Listener>? During { get; }

        public void Heard(object? sender, EventArgs e)
        {
            Log.Add(Name);
            During?.Invoke(this);
        }
    }

    /// <summary>The same script run on a delegate and on a list gives the same calls.</summary>
    [Theory]
    [InlineData("a b c | raise")]
    [InlineData("a b a | -a raise")]
    [InlineData("a b c | -b raise -a raise")]
    [InlineData("a | -z raise")]
    [InlineData("a b c d e | -e -a -c raise")]
    public void Adds_removes_and_raises_like_a_delegate(string script)
    {
        Assert.Equal(Run(script, useList: false), Run(script, useList: true));
    }

    /// <summary>
    /// Names before the bar are added in order; after it, "-x" removes x and "raise" calls the
    /// handlers and then logs "/". With "a b a | -a raise" the delegate drops the last a, so both
    /// runs must give "a,b,/".
    /// </summary>
    private static string Run(string script, bool useList)
    {
        var log = new List<string>();
        var listeners = new Dictionary<string, Listener>();
        EventHandler? d = null;
        var list = new HandlerList();
        string[] halves = script.Split('|');
        foreach (string name in halves[0].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // A repeated name reuses its Listener, because delegates compare equal by target and
            // method; a second instance would make "-a" miss.
            if (!listeners.TryGetValue(name, out Listener? l)) listeners[name] = l = new Listener(name, log);
            if (useList) list.Add(l.Heard);
            else d += l.Heard;
        }
        foreach (string step in halves[1].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step == "raise")
            {
                if (useList) list.Raise(null, EventArgs.Empty);
                else d?.Invoke(null, EventArgs.Empty);
                log.Add("/");
                continue;
            }
            // An unknown name such as z gets a fresh Listener that was never added, so removing it
            // must change nothing.
            Listener target = listeners.GetValueOrDefault(step[1..]) ?? new Listener(step[1..], log);
            if (useList) list.Remove(target.Heard);
            else d -= target.Heard;
        }
        return string.Join(",", log);
    }

    [Fact]
    public void A_raise_calls_the_handlers_there_were_when_it_began()
    {
        var log = new List<string>();
        var list = new HandlerList();
        Listener? late = null;
        var b = new Listener("b", log);
        // "a" removes "b" and adds "late" while the raise runs, then raises again from inside.
        bool again = true;
        var a = new Listener("a", log, self =>
        {
            list.Remove(b.Heard);
            late ??= new Listener("late", log);
            list.Add(late.Heard);
            if (!again) return;
            again = false;
            list.Raise(null, EventArgs.Empty);
        });
        list.Add(a.Heard);
        list.Add(b.Heard);

        list.Raise(null, EventArgs.Empty);
        // The outer raise still reaches b although a removed it; the nested one calls a and late,
        // and that second run of a adds late once more.
        Assert.Equal(["a", "a", "late", "b"], log);

        log.Clear();
        list.Raise(null, EventArgs.Empty);
        // The list starts this raise as a, late, late; the further late that a adds meanwhile is
        // not called.
        Assert.Equal(["a", "late", "late"], log);
    }
}
