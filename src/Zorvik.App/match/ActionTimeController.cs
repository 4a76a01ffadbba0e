/*
 * Counts an online action time up in fixed steps, draws the used share on the ring and raises the
 * warning once near three quarters; OnStartActionTime has to run first to set the times and arm
 * it.
 */
using Zorvik.App.Platform.Ui;

namespace Zorvik.App;

/// <summary>The ring around a seat's picture that fills as the online action time runs out.</summary>
public sealed class ActionTimeController : Platform.Scene.Component
{
    public float AnimationTimeFrame;
    public float TotalActionTime;
    public bool IsActiveTimer;
    public bool IsStartWarnTime;
    public Action? OnWarning;
    public Action? OnTimeOut;
    public Image? Ring;

    public void OnStartActionTime(Action? _OnWarning, Action? _OnTimeOut, float _ActionTime, float _RemainingTime)
    {
        OnWarning = _OnWarning;
        OnTimeOut = _OnTimeOut;
        TotalActionTime = _ActionTime;
        // A turn picked up late starts part-way: 15 in total with 10 remaining begins at 5 used.
        AnimationTimeFrame = _ActionTime - _RemainingTime;
        if (Ring is not null) Ring.FillAmount = 0;
        IsActiveTimer = true;
        IsStartWarnTime = false;
    }

    public float Fill => Ring?.FillAmount ?? 0;

    public override void FixedUpdate()
    {
        if (!IsActiveTimer) return;
        AnimationTimeFrame += Time.DeltaTime;
        if (Ring is not null) Ring.FillAmount = TotalActionTime > 0 ? Math.Clamp(AnimationTimeFrame / TotalActionTime, 0, 1) : 1;
        var used = Math.Round(AnimationTimeFrame, MidpointRounding.ToEven);
        // Both sides are rounded to whole numbers, so a total of 15 gives 11.25, hence 11, and the
        // warning comes just after 10.5.
        var warnAt = Math.Round(TotalActionTime * 75.0 / 100.0, MidpointRounding.ToEven);
        if (used >= warnAt && !IsStartWarnTime)
        {
            IsStartWarnTime = true;
            OnWarning?.Invoke();
        }
        if (AnimationTimeFrame >= TotalActionTime) IsActiveTimer = false;
    }
}
