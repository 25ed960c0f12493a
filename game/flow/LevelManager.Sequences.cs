using System.Collections;
using Tidechase.Engine;

namespace Tidechase.Game;

// The win and lose sequences. Each is run by the component that saw the level end (StartSequence), so it stops
// with that object. Waits are game time; the last button's reveal is a real-time delayed call kept in `tween`,
// which PreSceneLoad kills. The first sequence to start decides the level; any later start ends at once. A
// decided level has no way off the boat: GET OFF goes at once, before the result screen can sit under it.
public sealed partial class LevelManager
{
    private const float ScreenFadeAlpha = 0.8f;
    private const float ScreenFadeDuration = 1;
    private const int WinCoins = 200;
    private const int WinCoinParticles = 20;
    private const float CoinTextDuration = 0.4f;
    private const float CoinTextDelay = 1;
    private const float LastButtonDelay = 2;

    /// <summary>The win sequence: complete event, win effects, +200 coins, then double-up and no-thanks.</summary>
    public IEnumerator PlayerWin()
    {
        if (isWin || isLose) yield break;
        isWin = true;
        UIManager.Instance.SetGetOffButtonActive(false);
        if (!Singleton<GameManager>.IsNull()) GameManager.Instance.EndlessWon(GameTimer);
        if (!IsBonus) OrvelSDKController.Instance.SendCompleteEvent(SaveDataManager.DisplayCurrentLevel);
        MainCamera.Instance.PlayWinParticle();
        UIManager.Instance.DOFadeScreenA(ScreenFadeAlpha, ScreenFadeDuration);
        yield return new WaitForSeconds(1);

        UICoinParticleController.Instance.Launch(WinCoinParticles);
        SaveDataManager.AddCoins(WinCoins);
        UIManager.Instance.AnimateCoinText(SaveDataManager.OwnCoins, CoinTextDuration)?.SetDelay(CoinTextDelay);
        UIManager.Instance.SetWinTextEnable(true);
        UIManager.Instance.ShowCoinGain();
        yield return new WaitForSeconds(1);

        // The review is asked for after chosen list entries, on the first pass through the list only.
        if (SaveDataManager.LoopCount == 0 && !GameManager.Instance.IsEndless && Array.IndexOf(GameManager.Instance.AskReviewLevels, SaveDataManager.CurrentLevel) >= 0)
            yield return ReviewClient.RequestReviewInfo();
        yield return new WaitForSeconds(2);

        UIManager.Instance.SetDoubleUpButtonEnable(true);
        tween = Tweens.DelayedCall(LastButtonDelay, static () => UIManager.Instance.SetNoThanksButtonEnable(true), realTime: true);
    }

    /// <summary>The lose sequence: fail event, lose text, then skip and retry.</summary>
    public IEnumerator PlayerLose()
    {
        if (isWin || isLose) yield break;
        isLose = true;
        UIManager.Instance.SetGetOffButtonActive(false);
        if (!Singleton<GameManager>.IsNull()) GameManager.Instance.EndlessLost();
        if (!IsBonus) OrvelSDKController.Instance.SendFailEvent(SaveDataManager.DisplayCurrentLevel);
        UIManager.Instance.SetLoseTextEnable(true);
        UIManager.Instance.DOFadeScreenA(ScreenFadeAlpha, ScreenFadeDuration);
        yield return new WaitForSeconds(1);

        UIManager.Instance.SetLoseTextEnable(true);
        yield return new WaitForSeconds(2);

        UIManager.Instance.SetSkipButtonEnable(true);
        tween = Tweens.DelayedCall(LastButtonDelay, static () => UIManager.Instance.SetRetryButtonEnable(true), realTime: true);
    }
}
