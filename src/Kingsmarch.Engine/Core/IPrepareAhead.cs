namespace Kingsmarch.Engine;

/// <summary>
/// Work a component can do before its object is first shown (making a widget, binding a script), so that a
/// pool filling while a level loads does it then, not in the frame that hands the copy out.
/// </summary>
public interface IPrepareAhead
{
    /// <summary>Does the work now; doing it again, or showing the object later, does not repeat it.</summary>
    void PrepareAhead();
}
