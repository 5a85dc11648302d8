-- Input bindings of the persistent "Global" object (phones and the macOS and Windows editors).
function luaAwake()
    CLR.ZRLogManager.info("Brume: input bindings ready", nil)
end
