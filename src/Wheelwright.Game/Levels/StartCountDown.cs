using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Levels;

/// <summary>
/// The "3", "2", "1", "Go !" before a drive, one step a second, on the label object it sits on. Driving starts
/// at "Go !"; the label goes a second later. Hiding the label stops the countdown. It counts physics steps, not
/// frames, so "Go !" always comes the same number of steps after driving was asked for and a replay starts alike.
/// </summary>
public sealed class StartCountDown : Component
{
    public const string GO_TEXT = "Go !";

    public int number;

    /// <summary>Physics steps taken since the number showed; below 0 while not counting.</summary>
    private int _stepsShown = -1;

    public event CountDownFinished? OnCountDownFinished;

    private Label? _label;

    protected override void OnCreated() => _label = GetComponent<Label>();

    public void BeginCountDown()
    {
        number = 4;
        SceneObject.SetActive(true);
        DecreaseNumber();
    }

    public void TerminateCountDown()
    {
        _stepsShown = -1;
        SceneObject.SetActive(false);
    }

    public void DecreaseNumber()
    {
        if (!SceneObject.ActiveSelf) return;
        number--;
        if (_label is not null) _label.Text = number <= 0 ? GO_TEXT : number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (number < 0)
        {
            _stepsShown = -1;
            SceneObject.SetActive(false);
            return;
        }
        _stepsShown = 0;
        if (number == 0) OnCountDownFinished?.Invoke();
    }

    // The next number comes before the step that follows a full second of steps.
    protected override void OnPhysicsStep()
    {
        if (_stepsShown < 0) return;
        if (_stepsShown >= (int)MathF.Round(1f / Time.FixedDeltaTime)) DecreaseNumber();
        if (_stepsShown >= 0) _stepsShown++;
    }
}
