-- The login screen: signs in through LoginPlugin while it shows, names the account, and starts the game at a
-- tap, which gives the privacy agreement through SDKManager.OnAgreePrivacy. The menu comes once both answered.
local log = CLR.ZRLogManager
local Scene = CLR.Brume.Platform.Scene
local Tweens = CLR.Brume.Platform.Tweening.Tweens
local ui = require("game.ui")

local M = {}

function M.open(ctx, done)
    local dlg = ui.template("scenes/login_dlg.json", ctx.canvas)
    local signedIn, agreed, starting, finished = false, false, false, false
    log.info("Brume: screen login", nil)

    local function finish()
        if finished or not (signedIn and agreed) then return end
        finished = true
        Scene.SceneObject.Destroy(dlg)
        done()
    end

    -- The network overlay covers the screens while the login is on its way.
    local waiting = Scene.SceneObject.Find("NetCanvas").Transform:Find("NetWaiting").SceneObject
    waiting:SetActive(true)
    CLR.SDK.Plugins.LoginPlugin.DoLoginIn('{"platform":"guest"}', function(reply)
        waiting:SetActive(false)
        local code = ui.field(reply, "code")
        log.info("Brume: login answered with code " .. (code or "none"), "green")
        -- The reply carries a token: only the account's name is kept.
        local uid = ui.field(reply, "uid")
        local account = ui.field(reply, "name") or (uid and ("Guest-" .. uid:sub(-4))) or ctx.player.name
        if not finished then ui.setText(dlg, "Account", "Signed in as " .. account .. " · 已登录") end
        -- The name the player chose in the settings, if any, outlives the run; else the account's.
        local chosen = CLR.Brume.Platform.Core.Engine.Current.Settings:GetString(ctx.NAME_KEY, "")
        ctx.player.name = chosen ~= "" and chosen or account
        signedIn = true
        finish()
    end)

    ui.onClick(dlg, "StartButton", function()
        if starting then return end
        starting = true
        ui.setText(dlg, "TapHint", "Starting… · 正在进入…")
        CLR.SDK.SDKManager.OnAgreePrivacy(true, function(reply)
            log.info("Brume: privacy agreement answered with code " .. (ui.field(reply, "code") or "none"), nil)
            agreed = true
            finish()
        end)
    end)

    ui.onClick(dlg, "DeclineButton", function()
        if starting then return end
        CLR.SDK.SDKManager.OnAgreePrivacy(false, nil)
        ui.setText(dlg, "Privacy", "Brume needs your agreement to start · 需要您同意隐私政策才能开始游戏")
    end)

    -- The hint breathes until the game starts.
    local hint = ui.child(dlg, "TapHint"):GetComponent("CanvasGroup")
    local dim = true
    ui.every(dlg, 0.8, function()
        if finished then return true end
        Tweens.Fade(hint, dim and 0.35 or 1.0, 0.7)
        dim = not dim
        return false
    end)
end

return M
