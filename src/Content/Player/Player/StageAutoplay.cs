using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Korvel;

namespace Content.Player;

/// <summary>
/// The host's scripted demo player in a stage: once the stage has started it walks, aims and fires,
/// primes and throws its ability, takes a medkit and jumps, every ten seconds again, all through the
/// game's own inputs and the movement stick.
/// </summary>
public sealed class StageAutoplay : Behaviour
{
    public const float Cycle = 10f;

    float startedAt = -1f;
    float last;
    Joystick? stick;

    protected override void Update()
    {
        base.Update();
        var stage = ExtraStageManager.Instance;
        if (stage == null || stage.setupState != ExtraStageManager.SetupState.Started) return;
        if (startedAt < 0f) startedAt = Time.time;
        float t = (Time.time - startedAt) % Cycle;
        float before = last;
        last = t;
        if (t < before) before = -1f;

        for (int i = 0; i < Marks.Length; i++)
            if (before < Marks[i] && t >= Marks[i]) Act(i);
    }

    static readonly float[] Marks = { 0.2f, 1.6f, 2.0f, 2.3f, 2.9f, 3.4f, 4.0f, 5.4f, 6.2f, 7.0f };

    void Act(int step)
    {
        var input = ExtraInputManager.Instance;
        switch (step)
        {
            case 0: Walk(true); break;
            case 1: Walk(false); break;
            case 2: input.Raise(GameInput.Aim); break;
            case 3: input.Raise(GameInput.Attack, true); break;
            case 4: input.Raise(GameInput.Attack, false); break;
            case 5: input.Raise(GameInput.Aim); break;
            case 6: input.Raise(GameInput.Ability); break;
            case 7: input.Raise(GameInput.Attack, true); input.Raise(GameInput.Attack, false); break;
            case 8: input.Raise(GameInput.Heal); break;
            case 9: input.Raise(GameInput.Jump); break;
        }
    }

    void Walk(bool on)
    {
        if (stick == null) stick = Joystick.Find("Movement");
        if (stick == null) return;
        if (!on)
        {
            stick.OnPointerUp();
            return;
        }
        var rt = (Engine.UI.RectTransform)stick.transform;
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        var centre = new Vector2(0.5f * (c[0].X + c[2].X), 0.5f * (c[0].Y + c[2].Y));
        stick.OnPointerDown(centre);
        stick.OnDrag(centre + new Vector2(0f, 0.45f * (c[2].Y - c[0].Y)));
    }
}
