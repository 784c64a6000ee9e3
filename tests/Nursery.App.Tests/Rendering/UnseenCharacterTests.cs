/*
 * Tests `RendererState.InUnseenCharacter`, which tells whether a renderer belongs to a culled
 * character that is out of view. Each case builds a character, queries its hand once, changes one
 * thing and queries again. The early query matters: an answer remembered from it must not survive
 * a change of visibility, enabling or parent.
 */
using Nursery.App.Rendering;
using Nursery.Engine;

namespace Nursery.App.Tests.Rendering;

/// <summary>The renderer leaves out the parts of culled characters it does not see, and nothing else.</summary>
public class UnseenCharacterTests
{
    public enum Case { Unseen, Seen, AlwaysAnimated, AnimatorOff, PartPickedUpElsewhere, PartOfCarriedBaby }

    [Theory]
    [InlineData(Case.Unseen, true)]
    [InlineData(Case.Seen, false)]
    [InlineData(Case.AlwaysAnimated, false)]
    [InlineData(Case.AnimatorOff, false)]
    [InlineData(Case.PartPickedUpElsewhere, false)]
    [InlineData(Case.PartOfCarriedBaby, false)]       // the baby's own animator decides, not the carrier's
    public void Parts_are_left_out_only_while_their_culled_character_is_unseen(Case c, bool leftOut)
    {
        using var rt = new GameRuntime(new RuntimeOptions { RethrowExceptions = true });
        // Builds root, arm and hand, with the animator on the root and the renderer two levels
        // down, so the owner must be found through more than the direct parent.
        Animator Character(string name, AnimatorCullingMode mode, out MeshRenderer part)
        {
            var root = new GameObject(name);
            var a = root.AddComponent<Animator>();
            a.cullingMode = mode;
            var arm = new GameObject(name + "Arm");
            arm.transform.SetParent(root.transform, false);
            var hand = new GameObject(name + "Hand");
            hand.transform.SetParent(arm.transform, false);
            part = hand.AddComponent<MeshRenderer>();
            return a;
        }
        var carrier = Character("parent", c == Case.AlwaysAnimated ? AnimatorCullingMode.AlwaysAnimate : AnimatorCullingMode.CullCompletely, out var hand);
        var state = RendererState.Of(hand);
        var r = hand;
        // A new animator counts as unseen until `SetVisible(true)`, so only the always animated
        // character gives false here.
        Assert.Equal(c != Case.AlwaysAnimated, state.InUnseenCharacter(r)); // found once, before the change
        switch (c)
        {
            case Case.Seen: carrier.SetVisible(true); break;
            case Case.AnimatorOff: carrier.enabled = false; break;
            case Case.PartPickedUpElsewhere: hand.transform.SetParent(new GameObject("shelf").transform); break;
            case Case.PartOfCarriedBaby:
                // `r` now refers to the baby's hand, and `state` is fetched again to match. The
                // baby is seen while its carrier is not, so finding the carrier's animator would
                // give the wrong answer.
                var baby = Character("baby", AnimatorCullingMode.CullCompletely, out r);
                baby.SetVisible(true);
                baby.transform.SetParent(hand.transform, false);
                state = RendererState.Of(r);
                break;
        }
        Assert.Equal(leftOut, state.InUnseenCharacter(r));
    }
}
