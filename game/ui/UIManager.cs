using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>The level's head-up display and result screens, and the clicks of its buttons.</summary>
public sealed class UIManager : Singleton<UIManager>
{
    public Material? BlackAndWhiteMaterial => null;
    public void SetSwimCounterText(string t) { }
    public void SetHumenCounterText(string t) { }
    public void SetClimbTimeMeterEnable(bool e) { }
    public void SetClimbLimitMeterAmount(float a) { }
    public void SetLoseTextEnable(bool a) { }
    public void SetWinTextEnable(bool a) { }
    public void SetPlayButtonEnable(bool a) { }
    public void SetDoubleUpButtonEnable(bool a) { }
    public void SetSubNextButtonEnable(bool a) { }
    public void SetNoThanksButtonEnable(bool a) { }
    public void SetSubRetryButtonEnable(bool a) { }
    public void SetRetryButtonEnable(bool a) { }
    public void SetSkipButtonEnable(bool a) { }
    public void SetControlTutorialActive(bool a) { }
    public void StartRunText() { }
    public void SetGetOffButtonActive(bool a) { }
    public void SetFadeScreenA(float a) { }
    public Tween DOFadeScreenA(float endValue, float duration) => null!;
    public void SetFadeScreenB(float a) { }
    public Tween DOFadeScreenB(float endValue, float duration) => null!;
    public UIRescueeIndicator AddRescueeIndicator(RescueeHuman r) => null!;
    public void SetActiveHelicopterIndicator(bool a) { }
    public void SetCoinText(int c) { }
    public Tween AnimateCoinText(int c, float duration) => null!;
}
