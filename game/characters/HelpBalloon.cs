using System.Numerics;
using Tidechase.Engine;

namespace Tidechase.Game;

/// <summary>The help balloon over a rescuee: a wobble and a pulse whose periods differ, so they drift apart.</summary>
public sealed class HelpBalloon : Behaviour
{
    protected override void Start()
    {
        Transform.DORotate(new Vector3(0f, 0f, 6f), 0.3f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        Transform.DOScale(1.05f, 0.47f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
    }
}
