using System.Numerics;
using Zanplo.Engine.Scenes;
using Zanplo.Engine.UI;
using Zanplo.Game.Screens.Sound;

namespace Zanplo.Game.Screens;

/// <summary>
/// Answers a press on a button that is not ready (cooling down, nothing left to spend) with the
/// error sound and a short side-to-side shake, so that the press is seen to have been heard.
/// </summary>
public sealed class RefusalShake : Component
{
    public const float Duration = 0.35f;
    public const float Amplitude = 14f;
    private const float ShakesPerSecond = 4f / Duration;

    private float _left;
    private Vector2 _rest;
    private Vector2 _applied;

    public bool IsShaking => _left > 0;

    public void Refuse()
    {
        AudioManager.Instance.PlayErrorSound();
        if (_left <= 0 && GetComponent<RectTransform>() is { } rect)
        {
            _rest = rect.AnchoredPosition;
            _applied = Vector2.Zero;
        }
        _left = Duration;
    }

    protected override void Update()
    {
        if (_left <= 0 || GetComponent<RectTransform>() is not { } rect)
            return;
        // A layout that placed the button meanwhile moved its place of rest.
        if (rect.AnchoredPosition != _rest + _applied)
            _rest = rect.AnchoredPosition - _applied;
        _left = MathF.Max(0, _left - Time.DeltaTime);
        var elapsed = Duration - _left;
        _applied = _left > 0
            ? new Vector2(Amplitude * (_left / Duration) * MathF.Sin(elapsed * ShakesPerSecond * 2 * MathF.PI), 0)
            : Vector2.Zero;
        rect.AnchoredPosition = _rest + _applied;
    }

    protected override void OnHidden()
    {
        if (_left > 0 && GetComponent<RectTransform>() is { } rect)
            rect.AnchoredPosition = _rest;
        _applied = Vector2.Zero;
        _left = 0;
    }
}
