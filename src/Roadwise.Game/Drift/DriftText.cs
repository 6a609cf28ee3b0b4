using System.Collections;
using Roadwise.Engine.Core;
using Roadwise.Engine.Tweening;

namespace Roadwise.Game.Drift;

/// <summary>A label that pops in when shown and, 2 s of game time later, pops out and hides itself.</summary>
public class DriftText : Component
{
    private const float PopTime = 0.4f, Wait = 2f;
    private Coroutine? waiting;
    private Tween? pop;

    protected override void OnEnable()
    {
        pop?.Cancel();
        pop = Tweener.ScaleY(Transform, 1f, PopTime).SetEase(Ease.InOutElastic);
        StopCoroutine(waiting);
        waiting = StartCoroutine(HideLater());
    }

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(Wait);
        pop?.Cancel();
        pop = Tweener.ScaleY(Transform, 0f, PopTime).SetEase(Ease.InOutElastic).SetOnComplete(() => GameObject.SetActive(false));
    }
}
