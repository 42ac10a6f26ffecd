using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>
/// A scene object that rides on a part of its figure: a fire point, a loaded shot, an area effect, anything
/// content must hold as a transform or that carries components of its own. Put below a part in the template,
/// it stays a scene object (a child of the figure's object) and follows that part as clips pose it.
/// </summary>
public sealed class FigureSocket : Behaviour
{
    /// <summary>The path of the part it rides on ("" for the figure's object itself); set when the template is read.</summary>
    public string part = "";

    /// <summary>Its placement relative to that part, as the template had it.</summary>
    public Vector3 offsetPosition;
    public Quaternion offsetRotation = Quaternion.Identity;
    public Vector3 offsetScale = Vector3.One;

    private Figure? figure;
    private int partIndex = -1;

    protected override void Awake() => Attach();

    protected override void OnEnable() => Follow();

    private void Attach()
    {
        Figure? f = transform.parent?.gameObject.GetComponent<Figure>();
        if (f == figure)
            return;
        figure?.RemoveSocket(this);
        figure = f;
        partIndex = f is null || part.Length == 0 ? -1 : f.IndexOf(part);
        f?.AddSocket(this);
    }

    /// <summary>Moves onto its part's current pose, as it would sit were the parts scene objects: the point
    /// placed through the parts' matrices, turned by their rotations and scaled by their scales.</summary>
    internal void Follow()
    {
        if (figure is null)
            return;
        if (partIndex < 0)
        {
            transform.SetLocalPositionAndRotation(offsetPosition, offsetRotation);
            transform.localScale = offsetScale;
            return;
        }
        (Quaternion partRotation, Vector3 partScale) = figure.PartRotationAndScale(partIndex);
        Vector3 position = Vector3.Transform(offsetPosition, figure.PartToFigure(partIndex));
        transform.SetLocalPositionAndRotation(position, Quaternion.Normalize(partRotation * offsetRotation));
        transform.localScale = partScale * offsetScale;
    }

    protected override void OnDestroy() => figure?.RemoveSocket(this);
}
