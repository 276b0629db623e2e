using System.Globalization;
using Engine;
using MiniFramework;

namespace TheGame
{
    /// <summary>The house's cut-scenes: a pending date's invitation and its answers, and the opening scenes.</summary>
    public partial class Home
    {
        public enum AppointmentCutscene { Begin = 0, Yes = 1, No = 2 }

        public const string AppointmentFolder = "Playable/Appointment/";
        public const string OpeningFolder = "Playable/Opening/open";
        /// <summary>The walk that follows an accepted date.</summary>
        public const int DateWalkTarget = 11;

        /// <summary>The pending date's three cut-scene names (invitation, accepted, declined).</summary>
        public static string[] appointmentCutscenes = Array.Empty<string>();
        /// <summary>The date row's answer keys, handed to the prompt.</summary>
        public string appointmentSelect = "";
        /// <summary>The staging of the date being played.</summary>
        public Transform currDatingData;
        /// <summary>The girl's cut-scene player.</summary>
        public SequencePlayer pd;

        void BindSequencer(Transform girlObject) => pd = girlObject.GetComponent<SequencePlayer>();

        void RegisterSequencerStop()
        {
            if (pd != null) pd.Stopped += OnSequencerStopped;
        }

        void UnregisterSequencerStop()
        {
            if (pd != null) pd.Stopped -= OnSequencerStopped;
        }

        // Stops seen by a tool previewing a cut-scene outside play are not the game's.
        void OnSequencerStopped(SequencePlayer player)
        {
            if (!Application.IsPlaying) return;
            OnCutsceneStopd(player?.Asset?.Name ?? "");
        }

        /// <summary>Starts the pending date: its invitation cut-scene plays and the pending flag clears.</summary>
        public void AppiontmentBegin()
        {
            var row = LevelTemplate.Tem(isAppointmentOpen.ToString(CultureInfo.InvariantCulture) + ":1");
            if (row == null)
            {
                Log.Error($"Home: no level row for the date of {isAppointmentOpen}");
                isAppointmentOpen = 0;
                UiHandle.OpenWindow<HomeView>(-1);
                return;
            }
            var date = (row.date ?? "").Split(':');
            Appointment.appointmentScee = date[0];
            Appointment.appointmentId = date.Length > 1 && int.TryParse(date[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) ? id : 0;
            appointmentCutscenes = (row.plot ?? "").Split(';');
            appointmentSelect = row.plotSelect ?? "";
            PlayAppointmentCutscene((int)AppointmentCutscene.Begin);
            isAppointmentOpen = 0;
        }

        /// <summary>Plays one of the pending date's cut-scenes at its staging.</summary>
        public void PlayAppointmentCutscene(int index)
        {
            string name = index >= 0 && index < appointmentCutscenes.Length ? appointmentCutscenes[index] : "";
            if (name.Length == 0)
            {
                Log.Error($"Home: the date has no cut-scene {index}");
                return;
            }
            int cut = name.IndexOf('_');
            string stagingId = cut < 0 ? name : name.Substring(0, cut);
            if (datingData.TryGetValue(stagingId, out var staging))
            {
                currDatingData = staging;
                if (girl != null && staging.ChildCount > 0)
                {
                    girl.Position = staging.GetChild(0).Position;
                    girl.EulerAngles = staging.GetChild(0).EulerAngles;
                }
                var cam = CameraTransform;
                if (cam != null && staging.ChildCount > 1)
                {
                    cam.Position = staging.GetChild(1).Position;
                    cam.EulerAngles = staging.GetChild(1).EulerAngles;
                }
            }
            else Log.Error($"Home: no date staging '{stagingId}'");
            Play(AppointmentFolder + name, name);
        }

        /// <summary>Plays one of the four opening cut-scenes; its end opens the home flow again.</summary>
        public void OpeningPlot()
        {
            isOpeningPlot = false;
            int n = Rand.Range(1, 5);
            Play(OpeningFolder + n.ToString(CultureInfo.InvariantCulture), "open" + n.ToString(CultureInfo.InvariantCulture));
        }

        // A cut-scene that cannot play ends at once, so the flow behind it goes on.
        void Play(string path, string name)
        {
            var asset = Resources.Load<SequenceAsset>(path);
            if (asset == null || pd == null)
            {
                Log.Error($"Home: cannot play the cut-scene '{path}'");
                OnCutsceneStopd(name);
                return;
            }
            if (string.IsNullOrEmpty(asset.Name)) asset.Name = name;
            pd.Play(asset);
        }

        /// <summary>What follows a cut-scene's end, read from its name.</summary>
        public void OnCutsceneStopd(string name)
        {
            name ??= "";
            if (name.Contains("open"))
            {
                API.LoadHomeUi();
                return;
            }
            int cut = name.IndexOf('_');
            string part = cut < 0 ? "" : name.Substring(cut + 1);
            switch (part)
            {
                case "1":
                    UiHandle.OpenWindow<AppointmentSureView>(-1, appointmentSelect);
                    break;
                case "2":
                    var walkCamera = currDatingData != null && currDatingData.ChildCount > 2 ? currDatingData.GetChild(2) : null;
                    SetTargetPos(DateWalkTarget, () => API.LoadSceneAnysc(API.Scene.GameScene, Appointment.Create), walkCamera);
                    break;
                case "3":
                    AppointmentOver();
                    MaskView.Create(() => UiHandle.OpenWindow<FurnitureView>(-1, ""), null);
                    break;
            }
        }

        /// <summary>The girl back at her start pose with her agent on, and the house camera's controller current.</summary>
        public void AppointmentOver()
        {
            if (agent != null) agent.Enabled = true;
            if (girl != null)
            {
                girl.Position = roleBeginPos;
                girl.EulerAngles = roleBeginRota;
            }
            if (homeCamera != null) CameraController.ResetToTrs(homeCamera.Transform);
        }
    }
}
