using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.UI;

namespace Tessoria.Engine.Events;

/// <summary>
/// The keyboard's way through the controls of a screen: one control of the active <see cref="FocusScope"/>
/// has the focus; Tab and Shift+Tab step through the controls in reading order, the arrow keys move to the
/// nearest control that way, Enter or Space presses it. The ring that shows the focus is shown from the
/// first of these keys and hidden again when the pointer moves or presses, until the next key. Runs once a
/// frame after the updates, so a screen's own key handlers (the back key) have seen the keys first. A game
/// controller's d-pad, stick, A button and shoulders arrive as the arrows, Enter and the shoulder keys, which
/// step as Tab and Shift+Tab do.
/// </summary>
internal sealed class KeyboardFocus
{
    private readonly List<FocusScope> scopes = new();
    private readonly List<Selectable> candidates = new();
    private readonly List<Selectable> found = new();
    private long activations;

    public Selectable? current { get; private set; }

    /// <summary>True from a navigation key until the pointer is used.</summary>
    public bool keyboardMode { get; private set; }

    public bool ringShown => keyboardMode && IsUsable(current);

    public FocusScope? topScope
    {
        get
        {
            FocusScope? top = null;
            foreach (var s in scopes)
                if (s.isActiveAndEnabled && (top == null || s.activatedAt > top.activatedAt)) top = s;
            return top;
        }
    }

    public void Enter(FocusScope scope)
    {
        scope.activatedAt = ++activations;
        if (!scopes.Contains(scope)) scopes.Add(scope);
    }

    public void Leave(FocusScope scope)
    {
        scopes.Remove(scope);
    }

    /// <summary>The pointer moved or pressed: the ring hides; a press on a control of the scope moves the focus there.</summary>
    public void Pointer(GameObject? pressed)
    {
        keyboardMode = false;
        if (pressed == null) return;
        var selectable = pressed.GetComponent<Selectable>();
        if (selectable != null && selectable.navigable && ScopeOf(selectable) == topScope) Focus(selectable);
    }

    /// <summary>Puts the focus on a control (a screen choosing its main action); ignored for a control no scope holds.</summary>
    public void Focus(Selectable? selectable)
    {
        current = selectable;
        var scope = selectable == null ? null : ScopeOf(selectable);
        if (scope != null) scope.lastFocused = selectable;
    }

    /// <summary>Shows the ring without moving the focus (a key that only brings the ring back).</summary>
    public void ShowRing() => keyboardMode = true;

    public void Reset()
    {
        current = null;
    }

    public void Run()
    {
        var scope = topScope;
        if (scope == null)
        {
            current = null;
            return;
        }
        Vector2? direction = null;
        var step = 0;
        if (Input.GetKeyDown(Key.Tab)) step = Input.GetKeyDownWithShift(Key.Tab) ? -1 : 1;
        else if (Input.GetKeyDown(Key.ShoulderRight)) step = 1;
        else if (Input.GetKeyDown(Key.ShoulderLeft)) step = -1;
        else if (Input.GetKeyDown(Key.Right)) direction = new Vector2(1, 0);
        else if (Input.GetKeyDown(Key.Left)) direction = new Vector2(-1, 0);
        else if (Input.GetKeyDown(Key.Up)) direction = new Vector2(0, 1);
        else if (Input.GetKeyDown(Key.Down)) direction = new Vector2(0, -1);
        var press = Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space);
        // The controls are gathered only when a key needs them or the focused one went away (a cheap check),
        // so a screen at rest costs nothing here. A focused control that is out of sight for a moment (on a
        // page that is sliding in) keeps the focus.
        var valid = InScope(current, scope);
        if (valid && step == 0 && direction == null)
        {
            if (press)
            {
                keyboardMode = true;
                current!.Press();
            }
            return;
        }
        Gather(scope);
        if (!valid) Focus(Default(scope));
        if (candidates.Count == 0) return;

        if (step != 0 || direction != null)
        {
            // A key after the pointer was used only shows where the focus is.
            var wasShown = keyboardMode;
            keyboardMode = true;
            if (!wasShown) return;
            if (step != 0) Focus(Step(step));
            else Focus(Towards(direction!.Value) ?? current);
        }
        else if (press && IsUsable(current))
        {
            keyboardMode = true;
            current!.Press();
        }
    }

    private static bool InScope(Selectable? s, FocusScope scope) => IsUsable(s) && ScopeOf(s!) == scope;

    private Selectable? Default(FocusScope scope)
    {
        if (InScope(scope.lastFocused, scope)) return scope.lastFocused;
        if (InScope(scope.firstSelected, scope)) return scope.firstSelected;
        return candidates.Count > 0 ? candidates[0] : null;
    }

    private Selectable? Step(int by)
    {
        var i = current == null ? -1 : candidates.IndexOf(current);
        var n = candidates.Count;
        // From a control out of sight (on a page sliding away), forwards starts at the first and backwards at the last.
        if (i < 0) return by > 0 ? candidates[0] : candidates[n - 1];
        return candidates[((i + by) % n + n) % n];
    }

    /// <summary>The nearest control whose centre lies that way (within a cone), or what the container beyond offers.</summary>
    private Selectable? Towards(Vector2 direction)
    {
        if (current == null) return candidates[0];
        var from = Centre(current);
        Selectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (c == current) continue;
            var v = Centre(c) - from;
            var along = Vector2.Dot(v, direction);
            if (along <= 0.01f) continue;
            var across = MathF.Abs(v.X * direction.Y - v.Y * direction.X);
            // Straight ahead is preferred: what lies to the side counts double, and beyond 60 degrees not at all.
            if (across > along * 1.75f) continue;
            var score = along + 2 * across;
            if (score < bestScore - 1e-4f)
            {
                bestScore = score;
                best = c;
            }
        }
        if (best != null) return best;
        for (var t = current.transform.parent; t != null; t = t.parent)
            foreach (var component in t.gameObject.Components)
                if (component is INavigationEdge edge && component is Behaviour { isActiveAndEnabled: true })
                    return edge.NavigateBeyond(current, direction);
        return null;
    }

    /// <summary>The scope's usable controls in reading order: rows from the top, left to right within a row.</summary>
    private void Gather(FocusScope scope)
    {
        found.Clear();
        candidates.Clear();
        found.AddRange(scope.gameObject.GetComponentsInChildren<Selectable>());
        foreach (var s in found)
            if (IsUsable(s) && ScopeOf(s) == scope && Visible(s)) candidates.Add(s);
        candidates.Sort((a, b) => Centre(b).Y.CompareTo(Centre(a).Y));
        // Controls whose centres are within half a control's height of the row's first are one row.
        var start = 0;
        for (var i = 1; i <= candidates.Count; i++)
        {
            if (i < candidates.Count)
            {
                var rowTop = candidates[start];
                var tolerance = MathF.Min(rowTop.transform.worldRect.Height, candidates[i].transform.worldRect.Height) / 2;
                if (Centre(rowTop).Y - Centre(candidates[i]).Y < tolerance) continue;
            }
            candidates.Sort(start, i - start, Comparer<Selectable>.Create((a, b) => Centre(a).X.CompareTo(Centre(b).X)));
            start = i;
        }
    }

    private static bool IsUsable(Selectable? s) =>
        s != null && s.navigable && s.isActiveAndEnabled && s.IsInteractable();

    /// <summary>Inside every mask above it (a scroll view shows one page of its content).</summary>
    private static bool Visible(Selectable s)
    {
        var centre = Centre(s);
        for (var t = s.transform.parent; t != null; t = t.parent)
        {
            var mask = t.gameObject.GetComponent<RectMask>();
            if (mask != null && mask.isActiveAndEnabled && !t.worldRect.Contains(centre)) return false;
        }
        return true;
    }

    internal static FocusScope? ScopeOf(Selectable s)
    {
        for (var t = s.transform; t != null; t = t.parent)
        {
            var scope = t.gameObject.GetComponent<FocusScope>();
            if (scope != null && scope.isActiveAndEnabled) return scope;
        }
        return null;
    }

    private static Vector2 Centre(Selectable s) => s.transform.worldRect.Center;
}
