/*
 * Raises a mode change in a rigged play scene, then compares the sprite each face shows with the
 * entries of its faceSprites array and looks each entry up as an .svg file on disk.
 */
using Brightward.Game.Events;
using Brightward.Game.Tests.Turn;
using Brightward.Game.Turn;

namespace Brightward.Game.Tests.Faults;

/// <summary>Each face has a picture of its own for the tap phase and for the puck phases, and the pictures exist.</summary>
public sealed class FacePictureTests : IDisposable
{
    readonly PlayRig rig = new(numRounds: 2);

    public void Dispose() => rig.Dispose();

    static string AssetsFolder()
    {
        // Climbs from the test binaries' directory through each parent until one has
        // assets/face_happy.svg; Parent is null at the root, which ends the loop and leads to the
        // throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var assets = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(assets, "face_happy.svg"))) return assets;
        }
        throw new Xunit.Sdk.XunitException("the assets folder was not found above " + AppContext.BaseDirectory);
    }

    [Theory]
    [InlineData(GameMode.Phase1, 0)]
    [InlineData(GameMode.Phase2, 1)]
    [InlineData(GameMode.Ricochet, 1)]
    public void Both_faces_show_their_picture_of_the_mode_and_the_two_pictures_differ(GameMode mode, int index)
    {
        GameModeChangedEvent.Instance.Raise(mode, 0);
        foreach (var face in new[] { rig.Gm.smileyFace!, rig.Gm.angryFace! })
        {
            var controller = face.GetComponent<FaceController>()!;
            Assert.Equal(2, controller.faceSprites.Length);
            // Were both entries equal, the next check would pass whichever index the controller
            // had picked.
            Assert.NotEqual(controller.faceSprites[0], controller.faceSprites[1]);
            Assert.Equal(controller.faceSprites[index], controller.sr!.sprite);
            Assert.All(controller.faceSprites, p => Assert.True(File.Exists(Path.Combine(AssetsFolder(), p + ".svg")), p + ".svg is missing"));
        }
    }
}
