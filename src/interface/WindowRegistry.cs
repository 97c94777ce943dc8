using Columna.Platform;

namespace Columna.Interface;

/// <summary>One window of a map, registered once: everything that asks for a window by name reads this.</summary>
public sealed class WindowRegistration
{
    /// <summary>The window's object name, which is also what the open-window record holds.</summary>
    public required string name;
    /// <summary>
    /// The name of the button that opens it, if any: a button the bars already have (the lower bar's
    /// <c>ButtonShop</c>), or, with <see cref="openerAt"/>, one the frame builds.
    /// </summary>
    public string? opener;
    /// <summary>Where the frame builds the opener: a round button of the top bar's row, its centre this far from the row's left end, showing <see cref="openerPicture"/>.</summary>
    public float? openerAt;
    public Picture? openerPicture;
    /// <summary>The language key of the banner's title; null only for a window that titles itself (a floor's name).</summary>
    public string? title;
    /// <summary>Opens it (the opener's press, a script); the window's own Activate when unset.</summary>
    public Action? open;
    /// <summary>Refreshes it for the floor ID it shows while it is open, after a change made elsewhere; null when it shows no floor.</summary>
    public Action<int>? refreshWithFloor;
    /// <summary>Stays open when the others close and dims the screen with its own layer (the offline earnings).</summary>
    public bool keptOpen;
    public Window? window;
    /// <summary>What Enter presses while it is open (Collect, Spin, Forge...); none when unset.</summary>
    public Func<Platform.Button?>? mainButton;

    public void Open()
    {
        if (open != null) open();
        else window?.Activate();
    }
}

/// <summary>The map's windows by name and by the button that opens them.</summary>
public sealed class WindowRegistry
{
    readonly List<WindowRegistration> all = new();

    public IReadOnlyList<WindowRegistration> registrations => all;

    /// <summary>Registers a window; its Window, when given, learns what the registration says of it.</summary>
    public WindowRegistration Add(WindowRegistration r)
    {
        if (Named(r.name) != null) throw new InvalidOperationException("A window is registered twice: " + r.name);
        if (r.opener != null && OpenedBy(r.opener) != null) throw new InvalidOperationException("Two windows open from " + r.opener);
        all.Add(r);
        if (r.window != null) r.window.keptOpen = r.keptOpen;
        return r;
    }

    /// <summary>Closes every shown window except those registered to stay open.</summary>
    public void CloseAll()
    {
        for (int i = 0; i < all.Count; i++)
            if (all[i].window is { keptOpen: false } w && w.sceneObject.activeInHierarchy) w.Deactivate();
    }

    public WindowRegistration? Named(string name)
    {
        foreach (var r in all)
            if (r.name == name) return r;
        return null;
    }

    public WindowRegistration? OpenedBy(string button)
    {
        foreach (var r in all)
            if (r.opener == button) return r;
        return null;
    }
}
