namespace Wheelwright.Engine.Ui;

/// <summary>Which end a fill grows from; see <see cref="ImageFillMethod"/> for what each end is per method.</summary>
public enum FillOrigin { Start, End }
