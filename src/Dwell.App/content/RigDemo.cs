using System.Numerics;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Content;

/// <summary>
/// Puts a procedural rig through its states on a loop, for looking at it: idle, walk, run, jump, die, lie still,
/// then up again. Place it on the character's root (next to its animator). While the jump's clip says the body is
/// airborne the root flies the arc a jump of <see cref="JumpSpeed"/> would, as the match's body does.
/// </summary>
public sealed class RigDemo : Behaviour
{
    public static readonly string[] StepNames = ["Idle", "Walk", "Run", "Jump", "Die", "Lie still"];

    /// <summary>Seconds spent in each step of the loop.</summary>
    public float StepSeconds = 2.5f;

    /// <summary>Metres a second up at the jump's take-off.</summary>
    public float JumpSpeed = 3f;

    /// <summary>A label that names the current step, or none.</summary>
    public Text? Label;

    private Animator? _animator;
    private float _timer;
    private int _step;
    private float _ground;
    private float _rise;
    private float _climb;
    private bool _launched;

    public int Step => _step;

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        if (_animator is null)
        {
            Log.Error("Error in RigDemo.Start ()\nno animator on " + GameObject.Name);
            Enabled = false;
            return;
        }

        _ground = Transform.Position.Y;
        Apply();
    }

    protected override void Update()
    {
        Fly(Time.DeltaTime);
        _timer += Time.DeltaTime;
        if (_timer < StepSeconds)
        {
            return;
        }

        _timer = 0f;
        _step = (_step + 1) % StepNames.Length;
        Apply();
    }

    private void Fly(float dt)
    {
        if (_step == 3 && !_launched && _animator!.GetFloat("GravityControl") > 0.5f)
        {
            _launched = true;
            _climb = JumpSpeed;
        }

        if (_climb == 0f && _rise <= 0f)
        {
            return;
        }

        _climb -= 9.81f * dt;
        _rise += _climb * dt;
        if (_rise <= 0f)
        {
            _rise = 0f;
            _climb = 0f;
        }

        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, _ground + _rise, p.Z);
    }

    private void Apply()
    {
        var a = _animator!;
        switch (_step)
        {
            case 0:
                a.SetBool("Dead", false);
                a.SetFloat("Speed", 0f);
                break;
            case 1:
                a.SetFloat("Speed", 0.5f);
                break;
            case 2:
                a.SetFloat("Speed", 1f);
                break;
            case 3:
                a.SetFloat("Speed", 0f);
                a.SetTrigger("JumpTrigger");
                _launched = false;
                break;
            case 4:
                a.SetBool("Dead", true);
                break;
        }

        if (Label is not null)
        {
            Label.Value = StepNames[_step];
        }
    }
}
