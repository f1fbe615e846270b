namespace Wheelwright.Engine.Ui;

/// <summary>The animation a view plays while it shows and hides (always with a fade).</summary>
public enum ViewTransition { None, Fade, Pop, SlideFromBottom, SlideFromTop, SlideFromLeft, SlideFromRight }
