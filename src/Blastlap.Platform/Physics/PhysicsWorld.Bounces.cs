using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Blastlap.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Below this speed towards a surface, in units per second, nothing bounces (as in the engine).</summary>
    private const float MinBounceSpeed = 1f;

    private BounceFilter? bounceFilter;
    private long bounceStep;

    /// <summary>Keeps every moving body's velocity from before the step, to see after it what the step's contacts stopped.</summary>
    private void SaveStepVelocities()
    {
        var moving = RigidBodyList();
        for (var i = 0; i < moving.Count; i++)
        {
            if (moving[i].Body is { } body)
            {
                moving[i].StepVelocity = body.Velocity;
            }
        }
    }

    /// <summary>
    /// Each moving body that a bouncy static surface stopped in this step leaves it again at the share of
    /// its speed towards it that the surfaces give back, and the surface's friction takes from its speed
    /// along it in proportion to that push, as it does in any contact. Only the contact that stopped it
    /// most counts, once per step.
    /// </summary>
    private void ApplyBounces()
    {
        bounceStep++;
        if (bounceFilter is not { Contacts.Count: > 0 } filter)
        {
            return;
        }

        var contacts = filter.Contacts;
        for (var i = 0; i < contacts.Count; i++)
        {
            if (contacts[i].Moving.Tag is PhysicsBody link)
            {
                var approach = -JVector.Dot(link.StepVelocity, contacts[i].Normal);
                if (link.BounceStep != bounceStep || approach > link.BounceApproach)
                {
                    link.BounceStep = bounceStep;
                    link.BounceApproach = approach;
                    link.BounceContact = i;
                }
            }
        }

        for (var i = 0; i < contacts.Count; i++)
        {
            var contact = contacts[i];
            if (contact.Moving.Tag is PhysicsBody link && link.BounceContact == i && link.BounceStep == bounceStep)
            {
                link.BounceContact = -1;

                // A contact found ahead of the touch slows the body to what closes the gap a step before
                // it stops it: the bounce gives back the speed it came at.
                var approach = link.CarryStep == bounceStep - 1 ? MathF.Max(link.BounceApproach, link.CarriedApproach) : link.BounceApproach;
                if (!Bounce(contact, approach))
                {
                    link.CarryStep = bounceStep;
                    link.CarriedApproach = approach;
                }
            }
        }

        contacts.Clear();
    }

    /// <summary>Bounces the body if the contact stopped it; false if it did not (yet).</summary>
    private static bool Bounce(in ContactBounce contact, float approach)
    {
        var body = contact.Moving;
        if (approach < MinBounceSpeed || body.MotionType != MotionType.Dynamic || !body.IsActive)
        {
            return false;
        }

        // Only a contact that took at least half the speed towards the surface was a hit; one found ahead
        // of the touch, or one that the engine bounced itself, leaves the body going away already.
        var normal = contact.Normal;
        var velocity = body.Velocity;
        var approachAfter = -JVector.Dot(velocity, normal);
        if (approachAfter > approach * 0.5f)
        {
            return false;
        }

        var away = (contact.Bounciness * approach) + approachAfter;
        if (away <= 0f)
        {
            return true;
        }

        var along = velocity + (normal * approachAfter);
        var alongSpeed = along.Length();
        var slowing = alongSpeed > 1e-4f ? MathF.Min(alongSpeed, contact.Friction * away) / alongSpeed : 0f;
        body.Velocity = velocity + (normal * away) - (along * slowing);
        return true;
    }
}
