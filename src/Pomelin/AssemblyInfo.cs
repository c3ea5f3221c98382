// The system's own code lives in folders per subsystem: shell/ webapp/ service/ avatar/ play/ screens/ sources/.
