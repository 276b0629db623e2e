using System.Text.Json;
using Engine;
using MiniFramework;
using TheGame;
using Tests.Windows;

namespace Tests.GameState
{
    /// <summary>
    /// What the player confirms is in the store's file as soon as it happens, not at the next scene
    /// load or at quit: the file is read straight from disk, as a restart after a crash would.
    /// </summary>
    public class ConfirmedOnDiskTests
    {
        static int OnDisk(string key)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Prefs.FilePath));
            return doc.RootElement.TryGetProperty(key, out var e) && e.TryGetProperty("int", out var i) ? i.GetInt32() : -1;
        }

        [Theory]
        [InlineData("@backBtn")]
        [InlineData("@noThanks")]
        public void A_level_reward_and_the_next_level_are_on_disk_at_once(string leave)
        {
            using var w = new WindowWorld(1003);
            w.User.currLevel = 1003;
            w.User.gold = 40;
            UiHandle.OpenWindow<EndView>(-1);
            w.Host.Step();
            Assert.Equal(1004, OnDisk("currlevelId"));
            Assert.Equal(1004, OnDisk("MAX_UNLOCK_LEVEL"));
            w.Host.RunSeconds(3.1f);
            Assert.True(w.Host.Tap("EndView/" + leave));
            Assert.Equal(140, OnDisk("Gold"));
        }

        [Fact]
        public void A_level_started_is_on_disk_at_once()
        {
            using var w = new WindowWorld();
            API.LoadLevel(1017);
            Assert.Equal(1017, OnDisk("currlevelId"));
            Assert.Equal(1017, OnDisk("MAX_UNLOCK_LEVEL"));
        }
    }
}
