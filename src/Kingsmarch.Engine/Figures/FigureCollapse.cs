using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>
/// Turns the objects below each <see cref="Figure"/> of a template being read into that figure's shared
/// definition, and removes them from the template: copies then carry the model as data.
/// </summary>
internal static class FigureCollapse
{
    /// <summary>The figure whose parts <paramref name="target"/> is one of, or null.</summary>
    public static Figure? OwnerOf(GameObject target)
    {
        for (Transform? t = target.transform; t is not null; t = t.parent)
        {
            // A socket and what hangs from it stay scene objects.
            if (t.gameObject.GetComponent<FigureSocket>() is not null)
                return null;
            if (t == target.transform)
                continue;
            Figure? f = t.gameObject.GetComponent<Figure>();
            if (f is not null && f.definition is null)
                return f;
        }
        return null;
    }

    /// <summary>The path of names from <paramref name="figure"/>'s object down to <paramref name="part"/>.</summary>
    public static string PathBelow(Figure figure, GameObject part) => PathBetween(figure.transform, part.transform);

    private static string PathBetween(Transform ancestor, Transform below)
    {
        var names = new List<string>();
        for (Transform t = below; t != ancestor; t = t.parent!)
            names.Add(t.gameObject.name);
        names.Reverse();
        return string.Join('/', names);
    }

    public static void CollapseAll(TemplateReader file, GameObject root, Func<GameObject, string> jsonPathOf)
    {
        var figures = new List<Figure>();
        root.GetComponentsInChildren(figures, includeInactive: true);
        foreach (Figure f in figures)
        {
            // A copy of another template arrives with its figure already made.
            if (f.definition is not null)
                continue;
            var parts = new List<FigurePartInfo>();
            var sockets = new List<(Transform socket, Matrix4x4 toPart, string part)>();
            AddChildren(file, f, f.transform, -1, "", parts, sockets, jsonPathOf);
            f.Collapse(new FigureDefinition($"{root.resourcePath}#{PathBetween(root.transform, f.transform)}", parts));
            for (int i = f.transform.childCount - 1; i >= 0; i--)
            {
                Transform child = f.transform.GetChild(i);
                if (child.gameObject.GetComponent<FigureSocket>() is null)
                    child.DetachQuietly();
            }
            // Sockets move up to the figure's object, keeping where they sat on their part.
            foreach ((Transform socket, Matrix4x4 toPart, string part) in sockets)
            {
                FigureSocket s = socket.gameObject.GetComponent<FigureSocket>()!;
                s.part = part;
                Matrix4x4.Decompose(toPart, out s.offsetScale, out s.offsetRotation, out s.offsetPosition);
                if (socket.parent != f.transform)
                    socket.ReparentQuietly(f.transform);
            }
        }
    }

    private static void AddChildren(TemplateReader file, Figure figure, Transform parent, int parentIndex, string prefix,
        List<FigurePartInfo> parts, List<(Transform, Matrix4x4, string)> sockets, Func<GameObject, string> jsonPathOf)
    {
        for (int c = 0; c < parent.childCount; c++)
        {
            Transform t = parent.GetChild(c);
            GameObject go = t.gameObject;
            if (go.GetComponent<FigureSocket>() is not null)
            {
                Matrix4x4 local = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation);
                local.Translation = t.localPosition;
                sockets.Add((t, local, prefix));
                continue;
            }
            MeshRenderer? renderer = null;
            for (int i = 1; i < go.componentCount; i++)
            {
                Component comp = go.GetComponentAt(i);
                if (comp is MeshRenderer r && renderer is null)
                {
                    renderer = r;
                    continue;
                }
                throw file.Error(jsonPathOf(go),
                    $"'{go.name}' is a part of the figure on '{figure.name}' and may hold one MeshRenderer and nothing else; it holds {comp.GetType().Name} (put it on an object outside the model)");
            }
            if (renderer?.sharedMaterial?.shader == MaterialShader.Ring)
                throw file.Error(jsonPathOf(go), $"'{go.name}' is a part of the figure on '{figure.name}' and cannot use a ring material");
            string path = prefix.Length == 0 ? go.name : $"{prefix}/{go.name}";
            int index = parts.Count;
            // A switched-off renderer draws nothing, as it would on its own object.
            Mesh? mesh = renderer is { enabled: true } ? renderer.mesh : null;
            parts.Add(new FigurePartInfo(go.name, path, parentIndex, t.localPosition, t.localRotation, t.localScale, mesh, renderer?.sharedMaterial, go.activeSelf));
            AddChildren(file, figure, t, index, path, parts, sockets, jsonPathOf);
        }
    }
}
