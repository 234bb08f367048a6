using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Kerbdash.Engine.Physics;

namespace Kerbdash.Engine.Tests.Physics;

/// <summary>
/// Rays at placed boxes, balls and capsules settled by exact geometry (clear misses, starts well
/// inside) must give exactly what the library's iterative cast gives.
/// </summary>
public class ShapeRayTests
{
    public static TheoryData<string> Shapes => ["box", "ball", "capsule", "short capsule"];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Settled_rays_give_the_iterative_cast_s_answer(string kind)
    {
        RigidBodyShape inner = kind switch
        {
            "box" => new BoxShape(0.6f, 0.3f, 1.2f),
            "ball" => new SphereShape(0.4f),
            "capsule" => new CapsuleShape(0.25f, 1f),
            _ => new CapsuleShape(0.3f, 0.05f),
        };
        var offset = new JVector(0.2f, -0.1f, 0.5f);
        var proxy = new ConvexProxy(null!, inner, offset, JMatrix.CreateRotationX(0.4f) * JMatrix.CreateRotationY(-1.1f));
        var random = new Random(7);
        int hits = 0, inside = 0;
        for (int i = 0; i < 4000; i++)
        {
            // Origins around and inside the shape, aimed near it, so that hits, misses and starts inside all occur.
            var origin = offset + new JVector(Next(random, 1.5f), Next(random, 1.5f), Next(random, 1.5f));
            var aim = offset + new JVector(Next(random, 0.8f), Next(random, 0.8f), Next(random, 0.8f));
            var direction = JVector.Normalize(aim - origin);
            bool settled = proxy.LocalRayCast(origin, direction, out var n1, out float l1);
            bool general = NarrowPhase.RayCast(proxy, origin, direction, out float l2, out var n2);
            // Past a grazing miss the iterative cast can report a hit thousands of units away; queries never reach that far.
            if (general && l2 > 100f) general = false;
            if (settled && l1 > 100f) settled = false;
            Assert.True(settled == general, $"ray {i} from {origin} along {direction}: {settled} against {general} at {l2}");
            if (!settled) continue;
            hits++;
            if (l1 == 0f) inside++;
            Assert.Equal(l2, l1);
            Assert.Equal(n2, n1);
        }
        Assert.InRange(hits, 400, 3600);
        Assert.InRange(inside, 20, 3600);
    }

    private static float Next(Random random, float range) => (float)(random.NextDouble() * 2 - 1) * range;
}
