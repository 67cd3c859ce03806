using Duskvane.Engine.Core;

namespace Duskvane.Engine.UI;

/// <summary>
/// Walks of the widget hierarchy: every active widget in drawing order with the clip
/// rectangle its masks give it, and the search from a hit widget up to the component
/// that handles it.
/// </summary>
internal static class WidgetTree
{
    /// <summary>One widget in drawing order: its clip in screen pixels and its canvas's scale.</summary>
    public readonly record struct Entry(Widget Widget, Rect? Clip, float Scale);

    /// <summary>Appends the active widgets of the canvases, in the order given, parents before children.</summary>
    public static void Collect(List<Canvas> canvases, List<Entry> into)
    {
        foreach (var canvas in canvases)
        {
            Collect(canvas.GameObject, null, canvas.ScaleFactor, into);
        }
    }

    private static void Collect(GameObject go, Rect? clip, float k, List<Entry> into)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }
        // Index loops: foreach over these read-only lists would box an enumerator per object on every hit test.
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Widget w && w.IsActiveAndEnabled)
            {
                into.Add(new Entry(w, clip, k));
            }
        }
        if (go.GetComponent<RectMask>() is not null && go.GetComponent<RectTransform>() is { } rt)
        {
            var r = rt.CanvasRect.Scaled(k);
            clip = clip is null ? r : clip.Value.Intersect(r);
        }
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i].GameObject, clip, k, into);
        }
    }

    /// <summary>The hit widget's object or its nearest parent that holds a selectable passing the test.</summary>
    public static T? Handler<T>(Widget? hit, Func<T, bool> accept) where T : Selectable
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var s = t.GameObject.GetComponent<T>();
            if (s is not null && s.IsActiveAndEnabled)
            {
                return accept(s) ? s : null;
            }
        }
        return null;
    }

    /// <summary>The hit widget's object or its nearest parent with a component of type T.</summary>
    public static GameObject? FirstWith<T>(Widget? hit) where T : class
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<T>() is not null)
            {
                return t.GameObject;
            }
        }
        return null;
    }
}
