using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Levels;

/// <summary>
/// The "3", "2", "1", "Go !" before a drive, one step a second, on the label object it sits on. Driving starts
/// at "Go !"; the label goes a second later. Hiding the label stops the countdown.
/// </summary>
public sealed class StartCountDown : Component
{
    public const string GO_TEXT = "Go !";
    private const string StepName = nameof(DecreaseNumber);

    public int number;

    public event CountDownFinished? OnCountDownFinished;

    private Label? _label;

    protected override void OnCreated() => _label = GetComponent<Label>();

    public void BeginCountDown()
    {
        // A step still pending from an earlier countdown must not count this one down twice.
        CancelScheduled(StepName);
        number = 4;
        SceneObject.SetActive(true);
        DecreaseNumber();
    }

    public void TerminateCountDown()
    {
        CancelScheduled(StepName);
        SceneObject.SetActive(false);
    }

    public void DecreaseNumber()
    {
        if (!SceneObject.ActiveSelf) return;
        number--;
        if (_label is not null) _label.Text = number <= 0 ? GO_TEXT : number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (number < 0)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (number == 0) OnCountDownFinished?.Invoke();
        Schedule(StepName, 1f, DecreaseNumber);
    }
}
