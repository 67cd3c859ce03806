/*
 * Checks how fields marked Inject are filled from the services of a process when a behaviour is
 * added to an object. One test follows the value through private base fields, an inactive object
 * and a field set beforehand; the other expects the add to fail when the service is missing.
 */
using Duskvane.Engine.Core;
using Duskvane.Engine.Hosting;

namespace Duskvane.Engine.Tests.Core;

public sealed class InjectionTests
{
    private sealed class Score
    {
        public int Points { get; set; }
    }

    private sealed class Clock2
    {
    }

    /// <summary>
    /// Its field is private, so a search of the derived type's own visible fields would miss it;
    /// BaseScore lets the test see it.
    /// </summary>
    private abstract class Counted : Behaviour
    {
        [Inject]
        private Score score = null!;

        public Score BaseScore => score;
    }

    private sealed class Keeper : Counted
    {
        [Inject]
        public Score? Score;

        public Score? SeenInAwake { get; private set; }

        /// <summary>
        /// Records the field at the moment of waking, so a fill that came after Awake would leave
        /// null here.
        /// </summary>
        protected internal override void Awake() => SeenInAwake = Score;
    }

    private sealed class NeedsClock : Behaviour
    {
        [Inject]
        public Clock2 Clock = null!;
    }

    [Fact]
    public void Marked_fields_are_filled_from_the_process_as_the_behaviour_is_added_and_a_set_one_is_kept()
    {
        using var game = new HeadlessGame("inject");
        var score = new Score();
        game.Process.Services.Set(score);
        var own = new Score();
        game.Act(() =>
        {
            var go = new GameObject("Keeper");
            // Filled on the add: before it wakes, and even while its object is switched off.
            go.SetActive(false);
            var keeper = go.AddComponent<Keeper>();
            Assert.Same(score, keeper.Score);
            Assert.Same(score, keeper.BaseScore);
            go.SetActive(true);
            Assert.Same(score, keeper.SeenInAwake);

            var handed = new GameObject("Handed").AddComponent(new Keeper { Score = own });
            Assert.Same(own, handed.Score);
        });
    }

    [Fact]
    public void A_service_the_process_does_not_hold_fails_the_add_naming_the_behaviour_and_the_service()
    {
        using var game = new HeadlessGame("inject-missing");
        game.Act(() =>
        {
            var go = new GameObject("Lonely");
            var e = Assert.Throws<InvalidOperationException>(() => go.AddComponent<NeedsClock>());
            Assert.Contains("NeedsClock.Clock", e.Message, StringComparison.Ordinal);
            // The field is called Clock and its type Clock2, so this text cannot be matched by the
            // field's name alone.
            Assert.Contains("Clock2", e.Message, StringComparison.Ordinal);
        });
    }
}
