/*
 * Guards against per-frame garbage in the UI. It builds twenty buttons with marked-up labels, a
 * filled bar, a drag-steered object and a camera, then runs the same Frame step unmeasured and
 * measured. The measured frames must add zero bytes to the thread's allocation counter.
 */
namespace Engine.Tests.UI;

public class UIAllocationTests
{
    [Fact]
    public void A_warm_frame_with_a_HUD_a_drag_and_a_camera_allocates_nothing()
    {
        Canvas canvas = null!;
        Camera camera = null!;
        Image bar = null!;
        using var host = CanvasLayoutTests.StartUI(c =>
        {
            canvas = c;
            for (int i = 0; i < 20; i++)
            {
                var rt = RectTransform.Create("item " + i, c.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(i * 10, i * 20), new Vector2(100, 50));
                rt.GameObject.AddComponent<Image>();
                rt.GameObject.AddComponent<Button>().OnClick.AddListener(() => { });
                RectTransform.Create("label", rt.Transform).Stretch().GameObject.AddComponent<Text>().Value = "LEVEL <color=#FFD700FF>7</color>";
            }
            bar = RectTransform.Create("bar", c.Transform).Stretch().GameObject.AddComponent<Image>();
            bar.FillMethod = FillMethod.Horizontal;
            var leader = new GameObject("leader");
            leader.AddComponent<DragSteering>().SetLimits(2.5f);
            camera = new GameObject("camera").AddComponent<Camera>();
        });

        float x = 100;
        // Steps of +3 and -2 move the pointer every frame yet drift only one unit per two frames,
        // so x goes from 100 to 165 over all 130 calls.
        void Frame(int i)
        {
            host.PointerMove(new Vector2(x += (i % 2 == 0 ? 3 : -2), 480));
            host.Step();
            bar.FillAmount = i / 100f;
            foreach (var g in canvas.Graphics)
                if (g is Text t) _ = t.Runs.Count + t.ScreenFontSize;
                else _ = g.ScreenRect;
            _ = camera.WorldToScreenPoint(new Vector3(1, 0, 10));
        }

        host.PointerDown(new Vector2(100, 480)).Step();
        // Warm-up lets first-use costs such as JIT compilation and buffer growth happen before the
        // counter is read.
        for (int i = 0; i < 30; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Frame(i);
        // The difference is taken before the assertion, so anything Assert allocates is not
        // counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
