/*
 * Turns time, stick axes and UI callbacks into the moving parts of the showcase. The scene builder
 * assigns the references and registers Fire, SetMusicVolume and SetTrail as listeners of the
 * panel's controls. Update derives the ship's pose, the laser and the gauges from the current
 * time, while LateUpdate projects the gunship into canvas space. Fire reaches Update through
 * laserUntil, and a missing component skips the effect that needs it.
 */
using System.Numerics;
using Voidwing.Platform;

namespace Voidwing.Content;

/// <summary>
/// Runs the showcase: steers the hero ship by the stick axes, fires the laser and an explosion from the button,
/// sets the music volume from the slider, animates the fill gauges and keeps a target frame over the gunship.
/// </summary>
public sealed class ShowcaseDirector : Component
{
    public Transform? heroShip;
    public Transform? gunship;
    public ParticleSystem? explosion;
    public AudioSource? music;
    public AudioSource? effects;
    public LineRenderer? laser;
    public TrailRenderer? trail;
    public Image? energyBar;
    public Image? cooldownDial;
    public Text? cooldownText;
    public RectTransform? targetFrame;
    public Text? status;
    public AudioClip? laserClip;
    public AudioClip? explosionClip;
    public Camera? viewCamera;

    /// <summary>
    /// End of the full-width flash, on the Time.Time clock; a new shot overwrites it, so quick
    /// shots prolong the flash and do not add up.
    /// </summary>
    private float laserUntil;
    private int shots;
    /// <summary>
    /// Starts at -1, which no computed percentage equals, so the first Update writes the text.
    /// </summary>
    private int lastCooldownPercent = -1;

    public void Fire()
    {
        shots++;
        laserUntil = Time.Time + 0.35f;
        effects?.PlayOneShot(laserClip);
        effects?.PlayOneShot(explosionClip, 0.7f);
        explosion?.Emit(60);
        if (status != null) status.Value = "Shots fired: " + shots;
    }

    public void SetMusicVolume(float v)
    {
        if (music != null) music.Volume = v;
    }

    public void SetTrail(bool on)
    {
        if (trail != null) trail.Emitting = on;
    }

    protected override void Update()
    {
        float t = Time.Time;
        if (heroShip != null)
        {
            // The resting yaw of 25 matches the yaw the hero is built with; an axis of 1 gives 60
            // degrees and -1 gives -10.
            float yaw = 25f + Input.GetAxis(InputState.HorizontalAxis) * 35f;
            float pitch = -Input.GetAxis(InputState.VerticalAxis) * 25f;
            heroShip.LocalRotation = QuaternionMath.Euler(new Vector3(pitch, yaw, 5f * MathF.Sin(t * 0.8f)));
        }
        if (laser != null && heroShip != null && explosion != null)
        {
            laser.Enabled = true;
            laser.SetPosition(0, heroShip.TransformPoint(new Vector3(0f, 0f, 3.4f)));
            laser.SetPosition(1, explosion.Transform.Position);
            // Between shots the factor swings from 0.2 to 0.5, so the start width stays at 0.044
            // to 0.11 against 0.22 during a flash.
            float pulse = t < laserUntil ? 1f : 0.35f + 0.15f * MathF.Sin(t * 9f);
            laser.StartWidth = 0.22f * pulse;
            laser.EndWidth = 0.08f * pulse;
        }
        if (energyBar != null) energyBar.FillAmount = 0.5f + 0.45f * MathF.Sin(t * 0.7f);
        if (cooldownDial != null)
        {
            cooldownDial.FillAmount = Mathx.Repeat(t * 0.25f, 1f);
            int percent = (int)(cooldownDial.FillAmount * 100f);
            // Writes the text when the whole percent changes, about 25 times a second over the
            // four-second cycle, and not on every frame.
            if (cooldownText != null && percent != lastCooldownPercent)
            {
                lastCooldownPercent = percent;
                cooldownText.Value = percent + "%";
            }
        }
    }

    protected override void LateUpdate()
    {
        if (targetFrame == null || gunship == null) return;
        var cam = viewCamera ?? Camera.Main;
        var canvas = targetFrame.RootCanvas;
        if (cam == null || canvas == null) return;
        Vector3 s = cam.WorldToScreenPoint(gunship.Position);
        // A point behind the camera has no meaningful screen position, so the frame is hidden
        // then. This switches off the frame's object, not the director's, so the check goes on
        // running and can show it again.
        targetFrame.SceneObject.SetActive(s.Z > 0f);
        Vector2 c = canvas.ScreenToCanvas(new Vector2(s.X, s.Y));
        targetFrame.AnchoredPosition = c;
    }
}
