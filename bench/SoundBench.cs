/*
 * Checks the engine sound's pitch car by car, then measures what sound costs with 1 and with 20
 * cars. The pitch part prints measured against expected firing frequency from EngineSoundCheck.
 * For the cost, Cost builds the same field with and without sound and times the same number of
 * frames; Run subtracts the silent late phase from the loud one to get the sound's share of a
 * frame. The per-step share comes from SoundStepMicros, which calls the sound steps of the loud
 * field directly, outside the frame loop.
 */
using System.Diagnostics;
using System.Numerics;
using VexGT.Game.Account;
using VexGT.Game.Audio;
using VexGT.Game.Cars;
using VexGT.Game.Effects;
using VexGT.Game.Hud;
using VexGT.Game.Scenes;
using VexGT.Game.Vehicle.Wheels;
using VexGT.Game.Vehicle;
using VexGT.Platform;

namespace VexGT.Bench;

/// <summary>
/// The sound's cost and its check: what sound adds per physics step and per frame with 1 and 20 cars, bytes allocated
/// per frame, and each car's measured engine pitch against its revs in a full-throttle run.
/// </summary>
public sealed class SoundBench : IBench
{
    public string Name => "sound";
    public string Description => "cost of sound per step and frame (1 and 20 cars), bytes per frame, engine pitch against rpm [--wav DIR]";

    public void Run(string[] args)
    {
        // The option is recognised only as the first argument with a folder after it; otherwise no
        // folder is passed on and the path given to the check is null.
        string? wavDir = args.Length >= 2 && args[0] == "--wav" ? args[1] : null;
        for (int car = 1; car <= CarSetupLoader.CarFiles.Length; car++)
        {
            var setup = CarSetupLoader.LoadCar(car);
            var run = EngineSoundCheck.Run(setup, 12f, wavDir == null ? null : Path.Combine(wavDir, $"car{car}.wav"));
            var (peak, rms) = run.Levels();
            Console.WriteLine($"{setup.Name}: {setup.Sound.Cylinders} cylinders, peak {peak:F3}, rms {rms:F3}, up-shifts at frames {string.Join(", ", run.Upshifts)}");
            Console.WriteLine($"  {"t s",5} {"gear",4} {"rpm",6} {"firing Hz",9} {"measured Hz",11} {"ratio",6}");
            // The ratio is measured over expected pitch, so 1.00 is a match; a firing frequency of
            // 0 prints 0 instead of dividing by it.
            foreach (var w in run.Analyse(30))
                Console.WriteLine($"  {w.Time,5:F2} {w.Gear - 1,4} {w.Rpm,6:F0} {w.FiringHz,9:F1} {w.MeasuredHz,11:F1} {(w.FiringHz > 0 ? w.MeasuredHz / w.FiringHz : 0),6:F2}");
            // Reads the pitch 4 frames before and 8 frames after the shift, so neither reading is
            // centred on the shift itself.
            foreach (int f in run.Upshifts)
                Console.WriteLine($"  shift at frame {f}: {run.MeasuredHz(f - 4):F1} Hz before, {run.MeasuredHz(f + 8):F1} Hz after");
        }

        Console.WriteLine();
        Console.WriteLine("sound us/step: the audio controllers' mix and the wheels' sound and skid steps of all cars, timed alone;");
        Console.WriteLine("sound us/frame: the frame's source update and mixing (late phase with sound minus without); B/frame with sound.");
        Console.WriteLine($"{"cars",4} {"sound us/step",13} {"sound us/frame",14} {"frame us",9} {"voices",6} {"mixed",5} {"B/frame",8}");
        foreach (int n in new[] { 1, 20 })
        {
            // The result is dropped: this run only gets the code compiled, so that the silent run,
            // which comes first, does not carry that cost.
            Cost(n, sound: true); // warm up
            var silent = Cost(n, sound: false);
            var loud = Cost(n, sound: true);
            Console.WriteLine($"{n,4} {loud.stepUs,13:F2} {loud.lateUs - silent.lateUs,14:F1} {loud.frameUs,9:F0} {loud.voices,6} {loud.mixed,5} {loud.bytesPerFrame,8:F1}");
        }
    }

    /// <summary>
    /// <paramref name="cars"/> cars side by side at full throttle. With <paramref name="sound"/> every car sounds into
    /// the mixer; without it the audio components are switched off and the engine is silent.
    /// </summary>
    private static (double stepUs, double frameUs, double lateUs, int voices, int mixed, double bytesPerFrame) Cost(int cars, bool sound)
    {
        using var host = new HeadlessHost();
        SceneManager.Register(ProvingGround.SceneIndex, ProvingGround.SceneName, s => { ProvingGround.BuildGround(); TyreEffects.Build(s); });
        host.Load(ProvingGround.SceneIndex);
        var canvas = new GameObject("Canvas") { Tag = "Canvas" };
        canvas.AddComponent<DrivingDisplay>(c => c.SteeringMode = 1);
        var setups = new[] { CarSetupLoader.LoadCar(1), CarSetupLoader.LoadCar(2), CarSetupLoader.LoadCar(3) };
        var list = new List<GameObject>();
        for (int i = 0; i < cars; i++)
        {
            // Rows of five, 5 apart across and 12 apart along the track, with the three setups
            // taken in turn. Car i = 7 gets the second setup, x = (2 - 2) × 5 = 0 and z = StartZ +
            // 10 + 12 = StartZ + 22.
            var car = CarFactory.Build(setups[i % 3], new Vector3((i % 5 - 2) * 5f, 0f, ProvingGround.StartZ + 10f + (i / 5) * 12f), Quaternion.Identity);
            car.GetComponent<CarController>()!.ControllerTest = true;
            // Only the first car is marked as the player's; the others sound as other cars.
            car.GetComponent<AudioController>()!.PlayerCar = i == 0;
            list.Add(car);
        }
        var cam = new GameObject("MainCam");
        cam.Transform.Position = new Vector3(0f, 2f, ProvingGround.StartZ);
        cam.AddComponent<AudioListener>();
        var mixer = new AudioMixer(new MemorySink(AudioBackends.MixRate, 30));
        // The mixer is made in both cases but attached only for the loud run, so the silent run
        // still has voice counts to return.
        if (sound) host.Engine.Audio = mixer;
        else
        {
            foreach (var car in list)
            {
                car.GetComponent<AudioController>()!.Enabled = false;
                // The wheels hold their own reference to the audio controller, so switching that
                // component off is not enough; the reference is cleared too.
                foreach (var w in car.GetComponentsInChildren<RaycastWheel>()) w.AudioController = null;
                foreach (var s in car.GetComponentsInChildren<AudioSource>()) s.Enabled = false;
            }
        }
        host.Engine.Input.DeadZone = 0f;
        host.Input.ControllerConnected = true;
        // 60 frames without throttle, then 240 at full throttle, pass before measuring, so that
        // the start of the scene and the first pull away are left out.
        host.Step(60);
        host.Input.SetAxis(PadAxis.RightTrigger, 1f);
        host.Step(240);
        var e = host.Engine;
        e.MeasurePhases = true;
        // Cleared here so that the phase times cover just the measured frames; Late is divided by
        // that frame count below.
        e.Phases.Clear();
        int frames = 600;
        long steps0 = Time.PhysicsSteps;
        var sw = new Stopwatch();
        // Counts this thread's allocations only; both readings are taken close around the stepped
        // frames.
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        host.Step(frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        long steps = Time.PhysicsSteps - steps0;
        var p = e.Phases;
        double frameUs = sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
        // Runs after the clock and the byte count have been read, so its many extra sound steps do
        // not enter the frame figures.
        double stepUs = sound ? SoundStepMicros(list) : 0;
        return (stepUs, frameUs, p.Late * 1000.0 / frames, mixer.VoiceCount, mixer.VoicesMixed, bytes / (double)frames);
    }

    // The per-step sound work of every car, repeated outside the frame loop so it can be timed on its own.
    private static double SoundStepMicros(List<GameObject> cars)
    {
        // Collected into arrays once, so that the component searches are not part of the timed
        // loop.
        var audio = cars.Select(c => c.GetComponent<AudioController>()!).ToArray();
        var wheels = cars.SelectMany(c => c.GetComponentsInChildren<RaycastWheel>()).ToArray();
        void Once()
        {
            foreach (var a in audio) a.FixedUpdate();
            foreach (var w in wheels) w.SoundAndEffectsStep();
        }
        // Long enough a warm-up for the optimising compiler to have taken over.
        for (int i = 0; i < 20000; i++) Once();
        // The pause gives background compilation time to finish; the second warm-up then runs the
        // optimised code before timing starts.
        Thread.Sleep(200);
        for (int i = 0; i < 20000; i++) Once();
        const int N = 20000;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < N; i++) Once();
        // Total milliseconds become microseconds per step of the whole field: 400 ms over 20,000
        // rounds is 20 µs.
        return sw.Elapsed.TotalMilliseconds * 1000.0 / N;
    }
}
