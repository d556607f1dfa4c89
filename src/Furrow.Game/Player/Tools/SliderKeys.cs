using Furrow.Engine;

namespace Furrow.Game.Player.Tools;

/// <summary>Two keys that push a slider to its ends while held and let it back to the middle on release.</summary>
public sealed class SliderKeys : Behaviour
{
    public Key toStart;
    public Key toEnd;

    protected override void Update()
    {
        var slider = GetComponent<Slider>();
        if (slider == null) return;
        if (Input.GetKey(toStart)) slider.Value = slider.Min;
        else if (Input.GetKey(toEnd)) slider.Value = slider.Max;
        else if (Input.GetKeyUp(toStart) || Input.GetKeyUp(toEnd)) slider.Value = (slider.Min + slider.Max) / 2;
    }
}
