using Dwell.Engine;

namespace Dwell.App.Content;

/// <summary>
/// Puts a procedural rig through its states on a loop, for looking at it: idle, walk, jump, walk, die, lie still,
/// get up. Place it on the character's root (next to its animator).
/// </summary>
public sealed class RigDemo : Behaviour
{
    /// <summary>Seconds spent in each step of the loop.</summary>
    public float StepSeconds = 2.5f;

    private Animator? _animator;
    private float _timer;
    private int _step;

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

        Apply();
    }

    protected override void Update()
    {
        _timer += Time.DeltaTime;
        if (_timer < StepSeconds)
        {
            return;
        }

        _timer = 0f;
        _step = (_step + 1) % 6;
        Apply();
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
            case 3:
                a.SetFloat("Speed", 1f);
                break;
            case 2:
                a.SetFloat("Speed", 0f);
                a.SetTrigger("JumpTrigger");
                break;
            case 4:
                a.SetFloat("Speed", 0f);
                a.SetBool("Dead", true);
                break;
        }
    }
}
