using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Input;
using UniTarnModules.UniCore.Runtime.Physics.PlayerPhysicsMotion;

namespace UniTarnModules.UniCore.Runtime.Physics;

/// <summary>
/// Drag-to-aim launcher: while the primary pointer button is held it previews the throw towards the pointer
/// (a world point 10 units in front of the main camera); releasing it throws the body.
/// </summary>
public sealed class BallisticsMotion : Component
{
    private const float AimDepth = 10f;

    private Rigidbody? _rigidbody;
    private bool _isPrepared;
    private PhysicsBodyBallisticMotionCalculator? _calculator;

    public BallisticsMotionData Data;

    public int _pointsCount { get; set; } = 20;

    public float _timeShift { get; set; } = 0.1f;

    public Vector3 _force { get; set; } = new(10f, 10f, 0f);

    public ForceMode _forceMode { get; set; } = ForceMode.Impulse;

    public List<Vector3> Trajectory { get; } = [];

    public bool IsPrepared => _isPrepared;

    protected override void Awake()
    {
        _rigidbody = GetComponent<Rigidbody>();
        Data = default;
        _calculator = new PhysicsBodyBallisticMotionCalculator(Scene.Physics.Gravity);
    }

    protected override void Update()
    {
        var input = Scene.Input;
        if (input.WasReleasedThisFrame(PointerButton.Left))
        {
            if (_isPrepared) ApplyForce();
            _isPrepared = false;
        }
        if (input.WasPressedThisFrame(PointerButton.Left)) _isPrepared = true;
        else if (!_isPrepared) return;

        var camera = Scene.MainCamera;
        if (camera == null) return;
        var pointer = input.PointerPosition;
        UpdateTrajectory(_pointsCount, camera.ScreenToWorldPoint(new Vector3(pointer, AimDepth)));
    }

    public void ApplyForce() => _rigidbody?.AddForce(Data.Force, _forceMode);

    public void UpdateTrajectory(int pointsCount, Vector3 worldPosition)
    {
        Trajectory.Clear();
        Data.InitialPosition = Transform.Position;
        // Aiming at the object itself has no direction: the force is zero rather than NaN.
        Data.Force = (worldPosition - Data.InitialPosition).Normalized() * _force;
        for (var i = 0; i < pointsCount; i++)
        {
            Data.Time = _timeShift * i * Scene.FixedDeltaTime;
            Trajectory.Add(_calculator!.GetPosition(Data));
        }
    }
}
