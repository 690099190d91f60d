using System.Numerics;

namespace PastryMatch.Tests.Keys;

/// <summary>
/// Checks a screen the way a player without a mouse meets it: everything a mouse could press now is
/// reached by Tab alone, by Shift+Tab alone (the other way round) and by the D-pad alone.
/// </summary>
internal static class KeyReach
{
    /// <summary>What a mouse player could press now: shown, interactable, on screen, nothing lying over it.</summary>
    public static List<Selectable> Pressable(GameRuntime rt)
    {
        var found = new List<Selectable>();
        foreach (var s in rt.FindObjectsOfType<Selectable>())
        {
            if (!s.isActiveAndEnabled || !s.interactable) continue;
            if (s.gameObject.GetComponent<UIRect>() is not { canvas: { } cv } ui) continue;
            var r = ui.Rect;
            var at = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2) * cv.scaleFactor;
            if (at.X < 0 || at.Y < 0 || at.X >= rt.Screen.width || at.Y >= rt.Screen.height) continue;
            for (var o = rt.Input.UiHit(at)?.gameObject; o != null; o = o.Parent)
                if (o == s.gameObject) { found.Add(s); break; }
        }
        return found;
    }

    private static string Name(Component? c) => c == null ? "(nothing)" : $"{c.gameObject.name}";

    private static string Names(IEnumerable<Component> cs) => string.Join(", ", cs.Select(Name));

    /// <summary>
    /// Walks the screen by Tab, by Shift+Tab and by the D-pad (and the shoulder buttons out of the
    /// board) from where the keys are now and fails
    /// naming what none of them reached. Leaves the focus where it started. A pad must be connected.
    /// </summary>
    public static void AssertAllReachable(HeadlessHost host, string where)
    {
        var rt = host.Runtime;
        var focus = rt.Input.focus;
        if (!rt.Input.navigating) host.TapPad(PadButton.RightShoulder);
        var start = focus.current;
        Assert.True(start != null, $"{where}: the keys are somewhere");
        var pressable = Pressable(rt);
        Assert.True(pressable.Count > 0 || start is KeyRegion, $"{where}: something to press");

        List<Component> Walk(Action step)
        {
            var seen = new List<Component> { start! };
            for (int i = 0; i < 200; i++)
            {
                step();
                var at = focus.current;
                if (at == null || at == start) break;
                Assert.DoesNotContain(at, seen);
                seen.Add(at);
            }
            Assert.Same(start, focus.current);
            return seen;
        }

        var forward = Walk(() => host.TapKey(Key.Tab));
        Assert.True(pressable.All(forward.Contains), $"{where}: Tab never reaches {Names(pressable.Where(p => !forward.Contains(p)))}; it goes {Names(forward)}");
        var back = Walk(() => host.Chord(Key.Shift, Key.Tab));
        Assert.Equal(Names(forward.Skip(1).Reverse().Prepend(start!)), Names(back));

        // Reading order: Tab goes round the screen as it reads, top to bottom and left to right in a row.
        var order = focus.Order();
        var inTab = order.Where(forward.Contains).ToList();
        int first = forward.IndexOf(inTab[0]);
        Assert.Equal(Names(inTab), Names(forward.Skip(first).Concat(forward.Take(first))));

        // The D-pad: from each place each way, until nothing new comes.
        var reached = new HashSet<Component> { start! };
        var todo = new Queue<Component>(reached);
        while (todo.Count > 0)
        {
            var from = todo.Dequeue();
            // A part that takes the directions itself (the board's cursor) is left by the shoulder buttons.
            var ways = from is KeyRegion ? new[] { PadButton.RightShoulder, PadButton.LeftShoulder } : new[] { PadButton.DpadUp, PadButton.DpadDown, PadButton.DpadLeft, PadButton.DpadRight };
            foreach (var b in ways)
            {
                focus.Set(from);
                host.Frames(1);
                if (focus.current != from) continue;
                host.TapPad(b);
                if (focus.current is { } to && reached.Add(to)) todo.Enqueue(to);
            }
        }
        Assert.True(pressable.All(reached.Contains), $"{where}: the D-pad never reaches {Names(pressable.Where(p => !reached.Contains(p)))}");
        focus.Set(start!);
        host.Frames(1);
    }
}
