namespace Cryptstep.Engine.UI;

/// <summary>How a canvas turns reference units into screen pixels (see <see cref="Canvas"/>).</summary>
public enum CanvasScaleMode
{
    /// <summary>Scale = screen height / reference height: the reference height always fills the screen; wider
    /// screens show more at the sides, narrower ones cut the sides.</summary>
    MatchHeight,

    /// <summary>Scale = screen width / reference width.</summary>
    MatchWidth,

    /// <summary>Scale = the smaller of the two ratios: the whole reference area is always on screen.</summary>
    Fit,
}
