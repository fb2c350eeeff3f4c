namespace Pitchwing.Engine;

/// <summary>Which contact calls a component's class overrides; the physics world skips a call nobody on either object hears.</summary>
[Flags]
internal enum ContactCalls
{
    None = 0,
    CollisionEnter = 1,
    CollisionStay = 2,
    CollisionExit = 4,
    TriggerEnter = 8,
    TriggerStay = 16,
    TriggerExit = 32,
}
