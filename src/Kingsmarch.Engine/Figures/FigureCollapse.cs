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
        for (Transform? t = target.transform.parent; t is not null; t = t.parent)
        {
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
            AddChildren(file, f, f.transform, -1, "", parts, jsonPathOf);
            f.Collapse(new FigureDefinition($"{root.resourcePath}#{PathBetween(root.transform, f.transform)}", parts));
            while (f.transform.childCount > 0)
                f.transform.GetChild(0).DetachQuietly();
        }
    }

    private static void AddChildren(TemplateReader file, Figure figure, Transform parent, int parentIndex, string prefix,
        List<FigurePartInfo> parts, Func<GameObject, string> jsonPathOf)
    {
        for (int c = 0; c < parent.childCount; c++)
        {
            Transform t = parent.GetChild(c);
            GameObject go = t.gameObject;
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
            AddChildren(file, figure, t, index, path, parts, jsonPathOf);
        }
    }
}
