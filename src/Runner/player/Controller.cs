using System.Numerics;
using Runner.Platform;

namespace Runner;

/// <summary>
/// The runner: runs forward along +z without end, speeds up with the distance, falls under gravity,
/// eases towards its target lane, times the magnet, boots and flight, flies, carries the save-me shield,
/// keeps a blob shadow and probes for blocks in every fixed step. Swipes and the move routines live
/// in the other parts of this class.
/// </summary>
public partial class Controller : Behaviour
{
    // ---- tuning ------------------------------------------------------------------------------
    public const float StartSpeed = 10f;
    public const float SpeedStep = 1.2f;
    public const float MaxSpeed = 38f;
    public const float LaneEasing = 6f;
    public const float ProbeLength = 0.5f;
    public const float FlightCeiling = 30f;
    public const float ShieldSeconds = 4f;
    public const float StandingHeight = 4f;
    public static readonly Vector3 StandingCenter = new(0, 2, 0);
    public const float RollHeight = 1f;
    public static readonly Vector3 RollCenter = new(0, 0.5f, 0);
    public static readonly Vector3 ShadowScale = new(2, 2, 1.2f);
    public static readonly Vector3 RollShadowScale = new(2.3f, 2.3f, 1.2f);

    /// <summary>Upward velocity of a take-off, and of the climb in flight (<see cref="jumpHeight"/> starts at it).</summary>
    public const float JumpSpeed = 43f;

    /// <summary>Downward acceleration on foot; a jump from the ground rises about 7.1 units and lands after 2 × 43 / 130 s.</summary>
    public const float Gravity = 130f;

    /// <summary>The harder pull that brings the runner down at the end of a flight, until it lands.</summary>
    public const float FlightEndGravity = 140f;

    // ---- scene settings and state, in declaration order ------------------------------------------
    public CharacterMover? controller;
    public AnimationManager? animationManager;
    public GameObject? jpuckObject;
    public GameObject? magnetObject;
    public GameObject? lTap;
    public GameObject? rTap;
    public float swipeDistance = 2f;
    public float speedAddDistance = 2.5f;
    public GameObject? raycast;
    public bool iRoll;
    public bool setGrav;
    public bool flyAnimation;
    public float gravity = Gravity;
    public float timeJumping = 0.3f;
    public float curPosition;
    public int gPower = 1;
    public int jumpUsed;
    public int speedBonus;
    public Vector3 moveDirection;
    public bool animPlaySaving;
    public float savingTime;
    public GameObject? ShadowPlane;
    public int mgn;
    public int kvr;
    public int bts;
    public int x2t;
    public GameObject? dieEffect;
    public GameObject? startEffect;
    public GameObject? shieldEffect;

    /// <summary>The runner starts before everything else in its scene, so others see this run's values.</summary>
    public override int StepOrder => -100;

    CharacterMover Mover => controller!;
    AnimationManager Anim => animationManager!;

    /// <summary>Seconds a power-up lasts at an upgrade level.</summary>
    public static float DurationOf(int level) => level switch
    {
        1 => 15f,
        2 => 20f,
        3 => 25f,
        4 => 30f,
        5 => 35f,
        _ => 10f,
    };

    protected internal override void OnStart()
    {
        MakeMoves();
        dieEffect?.SetActive(false);
        shieldEffect?.SetActive(false);

        Distance = 0f;
        speed = StartSpeed;

        fInitialX = fInitialY = fFinalX = fFinalY = inputX = inputY = 0f;
        sSwipeDirection = SwipeDirection.Null;
        iTouchStateFlag = 0;

        animationManager = GetComponent<AnimationManager>();
        controller = GetComponent<CharacterMover>();
        ShadowPlane = transform.Find("ShadowPlane")?.gameObject;

        doubleJump = iMagnet = iDie = iFly = false;
        cM = cJ = cF = 0f;
        // A new run owes nothing to the last one: a jump or a flight it ended in does not carry over.
        iJump = false;
        coinIsVisible = false;

        mgn = ProtectedPrefs.GetInt(SaveKeys.m_LvL);
        kvr = ProtectedPrefs.GetInt(SaveKeys.k_LvL);
        x2t = ProtectedPrefs.GetInt(SaveKeys.d_LvL);
        bts = ProtectedPrefs.GetInt(SaveKeys.b_LvL);
        magnetTime = DurationOf(mgn);
        flyTime = DurationOf(kvr);
        doubleCoinTime = DurationOf(x2t);
        doubleJumpTime = DurationOf(bts);

        // The burst a second in comes ready-made, not cloned in the middle of the run.
        if (startEffect != null) Engine.KeepPooled(startEffect, 1);
        CallLater(StartEffect, 1f);
    }

    protected internal override void OnFrame()
    {
        float dt = Time.FrameTime;

        // Save-me shield: runs on every frame, paused or not, dead or not.
        if (GameControll.SaveMe)
        {
            savingTime += dt;
            shieldEffect?.SetActive(true);
            if (!animPlaySaving)
            {
                Anim.animationState = Anim.RunState;
                animPlaySaving = true;
            }
            if (savingTime > ShieldSeconds)
            {
                savingTime = 0f;
                GameControll.SaveMe = false;
                animPlaySaving = false;
                shieldEffect?.SetActive(false);
            }
            iDie = false;
            dieEffect?.SetActive(false);
        }

        if (GameControll.pause || iDie) return;

        speedBonus = iFly ? 2 : 1;
        Distance += dt * (speed * 0.5f * speedBonus / 3f);
        if (Distance > speedAddDistance) AddSpeed();

        InputStep();

        // Motion.
        moveDirection = transform.TransformDirection(moveDirection);
        moveDirection.Z = speed * 2f * speedBonus;
        moveDirection.Y -= gravity * dt * gPower;
        Mover.Move(moveDirection * dt);

        // Lane easing, straight on the transform.
        var p = transform.Position;
        transform.Position = new Vector3(p.X + (curPosition - p.X) * MathF.Min(LaneEasing * dt, 1f), p.Y, p.Z);

        // Jump timer and landing.
        if (iJump)
        {
            timeJumping -= dt;
            if (timeJumping < 0f && Mover.isGrounded)
            {
                jumpUsed = 0;
                iJump = false;
            }
        }

        if (!Mover.isGrounded && !iJump && !iFly)
            Anim.animationState = Anim.JumpEndState;

        if (iMagnet)
        {
            magnetObject?.SetActive(true);
            cM += dt;
            if (cM >= magnetTime)
            {
                iMagnet = false;
                magnetObject?.SetActive(false);
                cM = 0f;
            }
        }

        if (doubleJump)
        {
            lTap?.SetActive(true);
            rTap?.SetActive(true);
            cJ += dt;
            if (cJ >= doubleJumpTime)
            {
                doubleJump = false;
                lTap?.SetActive(false);
                rTap?.SetActive(false);
                cJ = 0f;
            }
        }

        if (iFly)
        {
            jpuckObject?.SetActive(true);
            if (!flyAnimation) FlyAnim();
            cF += dt;
            var q = transform.Position;
            if (q.Y >= FlightCeiling)
            {
                coinIsVisible = true;
                transform.Position = new Vector3(q.X, FlightCeiling, q.Z);
            }
            if (cF >= flyTime + 3f)
            {
                coinIsVisible = false;
                jpuckObject?.SetActive(false);
                gravity = FlightEndGravity;
                flyAnimation = false;
                moveDirection.Y += dt * -FlightEndGravity * gPower;
            }
            if (cF >= flyTime + 3.1f)
            {
                iFly = false;
                cF = 0f;
                setGrav = true;
            }
        }
        else if (setGrav && Mover.isGrounded)
        {
            setGrav = false;
            gravity = Gravity;
        }
    }

    protected internal override void OnFixedStep()
    {
        setShadow();

        if (Mover.isGrounded)
        {
            moveDirection.Y = 0f;
            if (gPower == 5) gPower = 1;
        }

        if (raycast != null)
        {
            var origin = raycast.transform.Position;
            if (Probe(origin, Vector3.UnitX)) StartLeft();
            if (Probe(origin, -Vector3.UnitX)) StartRight();
            // While the runner lies dead a new Dead would end at its first step: it is not started at all,
            // so a runner lying against a block makes no garbage every step.
            if (Probe(origin, Vector3.UnitZ) && !GameControll.SaveMe && !iDie) StartDead();
        }

        if (iFly) moveDirection.Y = jumpHeight;
    }

    bool Probe(Vector3 origin, Vector3 direction) =>
        Engine.Physics.Raycast(origin, direction, out var hit, ProbeLength) && hit.tag == Tags.Blocks;

    public void AddSpeed()
    {
        speed += SpeedStep;
        speedAddDistance *= 2f;
        if (speed > MaxSpeed) speed = MaxSpeed;
    }

    public void setShadow()
    {
        if (ShadowPlane == null) return;
        ShadowPlane.SetActive(!iFly && !iDie && (Mover.isGrounded || iJump));
        if (jumpUsed >= 1)
        {
            var p = transform.Position;
            ShadowPlane.transform.Position = new Vector3(p.X, p.Y - jumpHeight / 7f, p.Z);
        }
        if (Mover.isGrounded)
        {
            var l = transform.LocalPosition;
            ShadowPlane.transform.Position = new Vector3(l.X, 0.1f, l.Z);
        }
    }

    public void FlyAnim()
    {
        flyAnimation = true;
        Anim.animationState = Anim.FlyUpState;
    }

    public void StartEffect()
    {
        if (startEffect == null) return;
        var p = transform.Position;
        var fx = InstantiateFromPool(startEffect, new Vector3(p.X, p.Y + 10f, p.Z + 20f), transform.Rotation);
        fx.transform.SetParent(transform, keepWorld: true);
    }
}
