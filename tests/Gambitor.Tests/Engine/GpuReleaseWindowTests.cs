/*
 * Checks in a real window that GPU resources go away with the objects that use them, by comparing
 * GpuResourceCount with an exact number after stepping frames. PictureScene makes six images and a
 * camera with a render texture, so a full showing counts 7. The test destroys parts of that scene,
 * reloads it repeatedly and ends on a scene without pictures.
 */
using System.Numerics;
using Gambitor.Engine;

namespace Gambitor.Tests.Engine;

[Collection(WindowCollection.Name)]
public class GpuReleaseWindowTests
{
    const int Pictures = 6;

    static void PictureScene(Scene scene)
    {
        var canvas = UI.CreateCanvas();
        for (int i = 0; i < Pictures; i++)
        {
            // Each image gets a texture of its own, so that destroying one image lowers the count
            // by exactly one.
            var texture = new Texture2D(8, 8) { Name = "picture " + i };
            texture.Fill(new Color(i / (float)Pictures, 0.5f, 0.2f));
            var image = UI.CreateImage(canvas.Transform, texture, name: "Image " + i);
            image.Rect.Place(new Vector2(0.1f * (i + 1), 0.5f), Vector2.Zero, new Vector2(40, 40));
        }
        var board = new GameObject("Board camera").AddComponent<Camera>();
        board.TargetTexture = new RenderTexture(64, 64);
        new GameObject("Main camera").AddComponent<Camera>();
    }

    [WindowFact]
    public void Pictures_leave_the_gpu_with_their_image_and_with_their_scene()
    {
        var scenes = new SceneList().Add("Pictures", PictureScene).Add("Empty", _ => new GameObject("Main camera").AddComponent<Camera>());
        using var e = Gambitor.Engine.Engine.StartWindowed(new EngineOptions { Scenes = scenes });
        e.LoadScene(0);
        e.Step(2);
        // Each picture and the camera's target were uploaded to be drawn.
        Assert.Equal(Pictures + 1, e.GpuResourceCount);

        GameObject.Destroy(GameObject.Find("Image 0"));
        GameObject.Destroy(GameObject.Find("Image 1"));
        // Destroy takes effect at the end of a frame, so the count drops only after a step: 7 - 2
        // = 5.
        e.Step();
        Assert.Equal(Pictures - 1, e.GpuResourceCount);

        GameObject.Destroy(GameObject.Find("Board camera"));
        e.Step();
        Assert.Equal(Pictures - 2, e.GpuResourceCount);

        // Showing the list again and again holds no more than one showing's pictures.
        for (int showing = 0; showing < 5; showing++)
        {
            // The first pass starts with 4 resources still held; the count must return to 7, not
            // grow to 11.
            e.LoadScene(0);
            e.Step(2);
            Assert.Equal(Pictures + 1, e.GpuResourceCount);
        }

        e.LoadScene("Empty");
        e.Step(2);
        Assert.Equal(0, e.GpuResourceCount);
    }
}
