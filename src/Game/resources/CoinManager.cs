using System.Collections;
using System.Collections.Generic;
using Fernkit.Haptic;

namespace Fernkit
{
    /// <summary>
    /// One physical 3-D coin: it jumps out spinning, tumbles on the ground, and later flies to the coin counter in the
    /// screen's upper right corner, shrinking along <see cref="scaleCurve"/>, and counts one up when it arrives.
    /// </summary>
    public class Coin : Component
    {
        public Rigidbody rb;
        public Collider coll;
        public Curve movementCurve = new();
        public Curve scaleCurve = Curve.Constant(1f);

        protected override void OnCreate()
        {
            rb ??= GetComponent<Rigidbody>();
            coll ??= GetComponent<Collider>();
        }

        public void AddForce(Vec3 force)
        {
            Transform.Rotation = MathX.Euler(new Vec3(Random.Range(0f, 360f), Random.Range(0f, 360f), Random.Range(0f, 360f)));
            rb?.AddForceAtPosition(force, Transform.Position + new Vec3(0, -1, 0), ForceMode.Impulse);
        }

        public void LerpToAndDestroy(Vec3 position, float time) => StartRoutine(LerpAndDestroy(position, time));

        IEnumerator LerpAndDestroy(Vec3 position, float time)
        {
            if (rb != null) rb.isKinematic = true;
            if (coll != null) coll.Enabled = false;
            float elapsed = 0f;
            var startPos = Transform.Position;
            var startRot = Transform.Rotation;
            var startScale = Transform.LocalScale;
            var endRot = MathX.Euler(new Vec3(Random.Range(0f, 360f), Random.Range(0f, 360f), Random.Range(0f, 360f)));
            while (elapsed < time)
            {
                elapsed += Time.DeltaTime;
                float t = elapsed / time;
                Transform.Position = MathX.Lerp(startPos, position, MathF.Min(t, 1f));
                Transform.Rotation = MathX.Nlerp(startRot, endRot, MathF.Min(t, 1f));
                Transform.LocalScale = startScale * scaleCurve.Evaluate(t);
                yield return null;
            }
            CoinManager.totalCoinsNumber += 1;
            HudLink.SetTotalCoins((int)CoinManager.totalCoinsNumber);
            HapticManager.CallHaptic(HapticTypes.LightImpact);
            Engine.Destroy(SceneObject);
        }
    }

    /// <summary>
    /// Bursts physical coins out of a spot and collects them: collected coins are counted at once (the record and the
    /// live count), and their flight to the counter only shows it, one coin at a time. A lost game clears them away.
    /// </summary>
    public class CoinManager : Component
    {
        public Template coinPrefab;
        public static CoinManager Instance { get => GameContext.Current.CoinManager; set => GameContext.Current.CoinManager = value; }
        public static float totalCoinsNumber { get => GameContext.Current.TotalCoinsNumber; set => GameContext.Current.TotalCoinsNumber = value; }
        public static List<Coin> listCoins => GameContext.Current.Coins;

        protected override void OnCreate()
        {
            Instance = this;
            listCoins.Clear();
            GameManager.OnGameReset += GameManager_OnGameReset;
        }

        protected override void OnDestroy()
        {
            GameManager.OnGameReset -= GameManager_OnGameReset;
            if (Instance == this) Instance = null;
        }

        void GameManager_OnGameReset(bool isVictory)
        {
            if (isVictory) return;
            for (int i = listCoins.Count - 1; i >= 0; i--) if (listCoins[i] != null) Engine.Destroy(listCoins[i].SceneObject);
            listCoins.Clear();
        }

        public void CreateNewCoins(uint coinsNumber)
        {
            for (uint i = 0; i < coinsNumber; i++)
            {
                var o = Engine.Instantiate(coinPrefab, Transform);
                var coin = o?.GetComponent<Coin>();
                if (coin == null) { if (o != null) Engine.Destroy(o); continue; }
                o.Transform.Position = Transform.Position;
                listCoins.Add(coin);
                float x = Random.Range(-1f, 1f), z = Random.Range(-1f, 1f);
                coin.AddForce(new Vec3(x, Random.Range(5f, 8f), z));
            }
        }

        public Routine Collect3DCoins() => StartRoutine(CollectRoutine());

        IEnumerator CollectRoutine()
        {
            if (listCoins.Count == 0) yield break;
            var cam = CameraManager.CurrentCameraController?.cam ?? Camera.Main;
            var target = cam != null ? cam.ViewportToWorldPoint(new Vec3(0.95f, 0.95f, 1f)) : Transform.Position;
            var p = SaveManager.saveContainer?.progression;
            if (p != null)
            {
                totalCoinsNumber = p.coins;
                p.coins += listCoins.Count;
                if (p.maxCoins < p.coins) p.maxCoins = p.coins;
                // The live count follows the record, or the next change of the count would drop these coins again.
                if (ResourceManager.Instance != null) ResourceManager.Instance.coinCount = p.coins;
                SaveManager.Save();
            }
            for (int i = listCoins.Count - 1; i >= 0; i--)
            {
                listCoins[i]?.LerpToAndDestroy(target, Random.Range(0.75f, 1.25f));
                listCoins.RemoveAt(i);
            }
            yield return new WaitSeconds(1.25f);
        }
    }
}
