/*
 * Checks what a Subject logs when it has weapons but no usable place to hold them. Each case picks
 * a rig type, Kinetor use, an optional animator host and a subject group, then expects one exact
 * message at one log level after a single frame.
 */
using Platform.Diagnostics;
using Platform.SceneGraph;
using Varnel;

namespace Framework.Tests.Actors;

public sealed class SubjectSetupTests
{
    /// <summary>
    /// The columns are rig type, Kinetor use, whether a model with an Animator exists, group, level
    /// and message. The same gap is an error for a non-bipedal rig but only a warning for a bipedal
    /// one without Kinetor. "grunt" is the object's name and "Peon" the default title.
    /// </summary>
    public static TheoryData<AnimationRigType, bool, bool, SubjectGroup, LogLevel, string> Cases => new()
    {
        { AnimationRigType.NonBipedal, false, false, SubjectGroup.Intellect, LogLevel.Error, "No Weapon Mount Point is specified! Assign it on the Subject." },
        { AnimationRigType.Bipedal, true, false, SubjectGroup.Intellect, LogLevel.Error,
            "No Animator Component was found! Are you setting up a Humanoid Subject? Assign the Animator Host Obj on the Subject." },
        { AnimationRigType.Bipedal, true, true, SubjectGroup.Player, LogLevel.Error,
            "Could not locate Hand Bone for grunt. Is the Imported Rig Type set to Humanoid?" },
        { AnimationRigType.Bipedal, false, false, SubjectGroup.Player, LogLevel.Warning,
            "grunt (Peon) calls for not using Kinetor, but does not specify a Weapon Mount Point. Have you assigned one?" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void MissingAttachmentPointsAreReportedBeforeTheFirstFrame(AnimationRigType rig, bool kinetor, bool withHost, SubjectGroup group,
        LogLevel level, string message)
    {
        var world = new World();
        var host = withHost ? world.Engine.CreateObject("model") : null;
        // This Animator has no rig set up, so looking for its hand bone fails; that is what
        // separates the third case from the second, which has no Animator at all.
        host?.AddComponent<Platform.Animation.Animator>();
        world.MakeSubject("grunt", configure: s =>
        {
            s.Stats.RigType = rig;
            s.Stats.UseKinetor = kinetor;
            s.Stats.SubjectGroup = group;
            s.Stats.AnimatorHostObj = host;
            s.WeaponListEditor.Add(SceneObject.CreateTemplate("pistol"));
        });
        world.Frames(1);
        // The whole log is passed as the failure message, so a changed wording can be read
        // directly from the test output.
        Assert.True(world.Log.Contains(level, message), string.Join("\n", world.Log.Entries));
    }
}
