// TEMPORARY compile stubs; removed when the kits land. Not committed.
namespace Furrow.Engine;
public enum VehicleKind { Tractor, Loader, Boat }
/// <summary>
/// StartEngine leaves EngineRunning as it was, and Speed reads 0 even with EngineRunning and
/// CanControl both true.
/// </summary>
public sealed class VehicleController : Behaviour { public VehicleKind Kind; public void StartEngine() { } public bool EngineRunning { get; set; } public bool CanControl { get; set; } public float Speed => 0; }
/// <summary>
/// SetFollowedVehicle ignores its argument, so Target changes only by direct assignment.
/// </summary>
public sealed class ChaseCamera : Behaviour { public Transform? Target { get; set; } public void SetFollowedVehicle(VehicleController v) { } }
public sealed class Minimap : Behaviour { public Transform? Target { get; set; } }
public sealed class MinimapMarker : Component { public static void RemoveFrom(GameObject go) { } }
/// <summary>
/// The Set methods drop their values: GetFloat returns 0 after SetFloat with 5, and GetBool stays
/// false; ApplyRootMotion does keep what it is given.
/// </summary>
public sealed class Animator : Behaviour { public void SetFloat(string n, float v) { } public float GetFloat(string n) => 0; public void SetBool(string n, bool v) { } public bool GetBool(string n) => false; public void SetTrigger(string n) { } public bool ApplyRootMotion { get; set; } }
