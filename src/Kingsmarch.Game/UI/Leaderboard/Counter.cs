using System.Globalization;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>A number on the leaderboard that counts to a new value.</summary>
public sealed class Counter : Behaviour
{
    /// <summary>The label's text, "{0}" standing for the number.</summary>
    public string format = "{0}";

    public UIText? label;

    private int _value;
    private int _animatedValue;
    private float _duration = 1f;

    public void SetDuration(float duration) => _duration = duration;

    public int GetCount() => _value;

    /// <summary>The number shown now.</summary>
    public int GetShownCount() => _animatedValue;

    /// <summary>Shows <paramref name="value"/> at once.</summary>
    public void SetCountQuiet(int value)
    {
        _value = _animatedValue = value;
        UpdateLabel();
    }

    /// <summary>Counts from the number shown to <paramref name="value"/> over the duration, showing whole steps.</summary>
    public void SetCount(int value)
    {
        _value = value;
        TwAnimation.Value(this, _animatedValue, value, v =>
        {
            _animatedValue = (int)MathF.Floor(v);
            UpdateLabel();
        }, _duration);
    }

    private void UpdateLabel()
    {
        if (label is not null)
            label.text = format.Replace("{0}", _animatedValue.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }
}
