using System.Numerics;
using Pitchwing.Engine;

namespace Pitchwing.Tests.Physics;

/// <summary>Contact calls nobody overrides are not delivered, but the contacts are still followed for whoever listens later.</summary>
public class ContactListenerTests
{
    /// <summary>Hears the calls through its base class only.</summary>
    private sealed class InheritedLog : ContactLogBase;

    private class ContactLogBase : Component
    {
        public int Stays;

        protected internal override void OnCollisionStay(Collision collision) => Stays++;
    }

    [Theory]
    [InlineData("ball")]
    [InlineData("ground")]
    public void AListenerAddedWhileTwoObjectsTouchHearsStayThenExit(string where)
    {
        using var kit = new PhysicsKit();
        var ground = PhysicsKit.Ground(bounciness: 0f);
        var ball = PhysicsKit.Ball(new Vector3(0f, 0.115f, 0f), bounciness: 0f);
        var body = ball.GetComponent<Rigidbody>()!;
        kit.Frames(20);

        var log = (where == "ball" ? ball : ground).AddComponent<ContactLog>();
        kit.Frames(3);
        // Already touching: no second Enter, the Stays of a contact that went on unheard.
        Assert.Equal(0, log.Count("Enter"));
        Assert.True(log.Count("Stay") >= 2, $"stays: {log.Count("Stay")}");

        body.IsKinematic = true;
        ball.Node.Position = new Vector3(0f, 2f, 0f);
        kit.Frames(3);
        Assert.Equal(1, log.Count("Exit"));
    }

    [Fact]
    public void AnOverrideInABaseClassIsHeard()
    {
        using var kit = new PhysicsKit();
        PhysicsKit.Ground(bounciness: 0f);
        var ball = PhysicsKit.Ball(new Vector3(0f, 0.115f, 0f), bounciness: 0f);
        var log = ball.AddComponent<InheritedLog>();
        kit.Frames(20);
        Assert.True(log.Stays > 5, $"stays: {log.Stays}");
    }
}
