-- The first screen's script: greets the player and counts the fog's drift with a timer.
public_number = { drift = 1.5 }

local ticks = 0

function luaAwake()
    CLR.ZRLogManager.info("Brume: the fog lifts over the island (drift " .. drift .. ")", "yellow")
end

function luaStart()
    -- The timer belongs to this scene's "Main": a live reload that builds the scene again ends it.
    local owner = CLR.Brume.Platform.Scene.SceneObject.Find("Main")
    CLR.SchedulerUtil.ScheduleGlobal(function()
        if CLR.Util.IsNull(owner) then return true end
        ticks = ticks + 1
        CLR.ZRLogManager.info("Brume: the fog drifts (" .. ticks .. ")", nil)
        return ticks >= 3
    end, drift)
end
