using System.Collections;
using Platform;
using Platform.Scene;
using Platform.Timing;
using Platform.UI;

// The place label, the results table, the reward and the multiplier offer.
public partial class SceneController
{
    partial void LaunchConfetti() => Platform.Rendering.Camera.Main?.GetComponent<Confetti>()?.Launch();

    partial void SetUpWinScreenHook() => SetUpWinScreen();

    partial void HideRewardedAdButtonHook() => HideRewardedAdButton();

    /// <summary>Shows the player's 1-based place; 0 or less leaves the label as it is.</summary>
    public void UpdateSpot(int n)
    {
        if (n <= 0 || posText == null)
        {
            return;
        }
        posText.Text = n switch
        {
            1 => "1st",
            2 => "2nd",
            3 => "3rd",
            _ => PlaceText(n),
        };
    }

    // Places above 3 are cached so that the 0.1 s place scan does not build a string each time.
    private static readonly string[] PlaceTexts = new string[64];

    private static string PlaceText(int n)
    {
        if (n >= PlaceTexts.Length)
        {
            return n + "th";
        }
        return PlaceTexts[n] ??= n + "th";
    }

    /// <summary>Builds the results table once: finishing order, then the others by progress; the player's
    /// row with its reward, invented kills and rewards for the others.</summary>
    private void SetUpWinScreen()
    {
        resultsBuilt = true;
        // 1-3: the opponents still racing follow the finishers, furthest first; equal progress keeps scene order.
        var names = new List<string>();
        var progresses = new List<float>();
        foreach (EnemyController e in Engine.FindObjectsOfType<EnemyController>())
        {
            string name = e.NT != null ? e.NT.enemyName : "";
            if (!finishedNames.Contains(name))
            {
                names.Add(name);
                progresses.Add(e.progress);
            }
        }
        var sorted = new List<string>();
        while (names.Count > 0)
        {
            int best = 0;
            float bestProgress = -1f;
            for (int i = 0; i < progresses.Count; i++)
            {
                if (progresses[i] > bestProgress)
                {
                    bestProgress = progresses[i];
                    best = i;
                }
            }
            sorted.Add(names[best]);
            names.RemoveAt(best);
            progresses.RemoveAt(best);
        }
        foreach (string name in sorted)
        {
            if (!finishedNames.Contains(name))
            {
                finishedNames.Add(name);
            }
        }

        // 4: names, the player's at its place.
        for (int i = 0; i < playerNames.Length; i++)
        {
            if (playerNames[i] == null)
            {
                continue;
            }
            if (i == playerPlacement)
            {
                playerNames[i].Text = PlayerName;
            }
            else
            {
                // Rows below the player show the name one place up the list. (Testing i itself against the
                // count would leave the last racer out of the table whenever the player is not last.)
                int name = i < playerPlacement ? i : i - 1;
                if (name < finishedNames.Count)
                {
                    playerNames[i].Text = finishedNames[name];
                }
            }
        }

        // 5: kills and rewards.
        for (int i = 0; i < playerkills.Length; i++)
        {
            int rewardBase = 200 - 20 * i;
            string rewardText;
            if (i == playerPlacement)
            {
                SetText(playerkills[i], "x" + kills);
                reward = rewardBase + Rng.Range(0, 5) + kills * 5;
                rewardText = reward.ToString();
            }
            else
            {
                int k = Rng.Range(0, 4);
                SetText(playerkills[i], "x" + k);
                rewardText = (rewardBase + Rng.Range(0, 5) + k * 5).ToString();
            }
            if (i < playerRewards.Length)
            {
                SetText(playerRewards[i], rewardText);
            }
        }

        // 6: a player placed fifth or lower gets the extra row slot below the table.
        if (playerPlacement > 3 && playerPlacement < playerRewards.Length && playerRewards[playerPlacement] != null)
        {
            Transform? row = playerRewards[playerPlacement].Transform.Parent?.Parent;
            if (row != null)
            {
                row.SceneObject.SetActive(true);
                UiRect? rect = row.GetComponent<UiRect>();
                if (rect != null)
                {
                    rect.AnchoredPosition = rect.AnchoredPosition with { Y = -363f };
                }
                else
                {
                    row.LocalPosition = row.LocalPosition with { Y = -363f };
                }
            }
        }

        // 7: the player's marker.
        if (playerPlacement >= 0 && playerPlacement < youIndicators.Length)
        {
            youIndicators[playerPlacement]?.SetActive(true);
        }
    }

    private static void SetText(UiText? label, string text)
    {
        if (label != null)
        {
            label.Text = text;
        }
    }

    public void HideRewardedAdButton() => rewardedAdButton?.SetActive(false);

    public void ShowRewardedAdButton() => rewardedAdButton?.SetActive(true);

    /// <summary>The offer counts down X5, X4, X3 (the continue button fades in), X2, and stays at X2.</summary>
    internal IEnumerator CountdownMultiplier()
    {
        ShowOffer();
        yield return new WaitRealSeconds(1.5f);
        curMultiplier -= 1;
        ShowOffer();
        yield return new WaitRealSeconds(1f);
        curMultiplier -= 1;
        ShowOffer();
        if (continueButtonCanvas != null)
        {
            continueButtonCanvas.Alpha = 0f;
            AddToFadeIn(continueButtonCanvas);
        }
        yield return new WaitRealSeconds(1f);
        curMultiplier -= 1;
        ShowOffer();
    }

    private void ShowOffer()
    {
        SetText(rewardedAdButtonMultiplier, "X" + curMultiplier);
        SetText(extraRewardText, (reward * curMultiplier).ToString());
    }

    /// <summary>The offer button: the multiplier shown at the press is the one the video earns.</summary>
    public void PlayRewardedAd()
    {
        Log.Info(curMultiplier + " show");
        afterVideoMultiplier = curMultiplier;
        HideRewardedAdButton();
    }

    /// <summary>The rewarded video has finished.</summary>
    public void RewardedAdCallback()
    {
        Log.Info(afterVideoMultiplier + " callback");
        multiplier = afterVideoMultiplier;
        Log.Info(multiplier + " callback2");
    }

    /// <summary>Pays a won race's reward once, as the results' continue does (WATCH REPLAY leaves the results too).</summary>
    internal void PayRewardIfUnpaid()
    {
        if (rewardUnpaid)
        {
            GetReward();
        }
    }

    public void GetReward()
    {
        rewardUnpaid = false;
        gold = AddCapped(gold, (long)reward * multiplier);
        Log.Info(multiplier + " " + afterVideoMultiplier + " add");
        SaveData();
    }
}
