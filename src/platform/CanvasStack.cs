namespace Columna.Platform;

/// <summary>The one order of canvases, shared by drawing and the hit test so a press lands on what is drawn on top.</summary>
public static class CanvasStack
{
    /// <summary>
    /// Fills <paramref name="into"/> with the enabled canvases of the active roots, back to front: by
    /// order, ties in root order. An insertion sort: stable, there are only a few, and it allocates nothing.
    /// </summary>
    public static void Collect(SceneManager scenes, List<Canvas> into)
    {
        into.Clear();
        foreach (var root in scenes.AllRoots())
        {
            if (!root.activeSelf || root.isDestroyed) continue;
            var c = root.GetComponent<Canvas>();
            if (c == null || !c.enabled) continue;
            int at = into.Count;
            while (at > 0 && into[at - 1].sortingOrder > c.sortingOrder) at--;
            into.Insert(at, c);
        }
    }
}
