using System.Numerics;

namespace Hushhouse.Engine.Tests.Physics
{
    using Hushhouse.Engine.Physics;

    /// <summary>Steady-state Step, Raycast and Move allocate nothing on the managed heap (counted, not timed).</summary>
    public class AllocationTests
    {
        [Fact]
        public void SteadyState_StepRaycastMove_AllocateZeroBytes()
        {
            var r = PhysicsBench.Run(warmupSteps: 100, measuredSteps: 100);
            Assert.Equal(0, r.AllocBytesPerStep);
            Assert.Equal(0, r.AllocBytesPerRay);
            Assert.Equal(0, r.AllocBytesPerMove);
            Assert.True(r.TriggerEvents > 0, "the bench scene must exercise trigger events");
        }
    }
}
